namespace Korvex.Runtime.Content;

/// <summary>
/// A content record that knows the ranges its values may take. <see cref="DataFile"/> checks every
/// record it reads, so a value out of range is refused with the file, the field and the range named.
/// </summary>
public interface IDataChecked
{
    void Check(DataCheck check);
}
