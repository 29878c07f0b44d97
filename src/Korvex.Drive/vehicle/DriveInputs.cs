using Korvex.Net;

namespace Korvex.Drive.Vehicle;

/// <summary>The four raw arguments of <see cref="CarController_Online.Move"/> as the drive relay carries them, in order.</summary>
public readonly record struct DriveInputs(float steering, float accel, float footbrake, float handbrake)
{
    public void Write(NetWriter writer)
    {
        writer.WriteFloat(steering);
        writer.WriteFloat(accel);
        writer.WriteFloat(footbrake);
        writer.WriteFloat(handbrake);
    }

    public static DriveInputs Read(NetReader reader) => new(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
}
