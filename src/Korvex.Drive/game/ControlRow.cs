namespace Korvex.Drive.Game;

/// <summary>One row of the controls page: its label and the axis or action it binds.</summary>
internal readonly record struct ControlRow(string Label, string Name, ControlRowKind Kind)
{
    public bool HasKeys => Kind != ControlRowKind.AxisAlso;
}
