using Korvex.Net;

namespace Korvex.Drive.Vehicle;

/// <summary>The four raw arguments of <see cref="CarController_Online.Move"/> as the drive relay carries them, in order.</summary>
internal readonly record struct DriveInputs(float steering, float accel, float footbrake, float handbrake)
{
    public void Write(NetWriter writer)
    {
        writer.WriteFloat(steering);
        writer.WriteFloat(accel);
        writer.WriteFloat(footbrake);
        writer.WriteFloat(handbrake);
    }

    /// <summary>Inputs are axes from -1 to 1; a little over allows for rounding.</summary>
    public const float MaxInput = 1.001f;

    /// <summary>Null for inputs a driver can give; otherwise what is wrong (a peer's inputs are refused then).</summary>
    public string? Problem()
    {
        foreach (float value in (ReadOnlySpan<float>)[steering, accel, footbrake, handbrake])
            if (!(float.Abs(value) <= MaxInput))
                return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"inputs ({steering}, {accel}, {footbrake}, {handbrake}) are not axes from -1 to 1");
        return null;
    }

    public static DriveInputs Read(NetReader reader) => new(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
}
