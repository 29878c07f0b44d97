using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Timing;

/// <summary>A parameterless method of a component, called by name once its time comes.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Component owner, string name, Action method, double due, long scheduledFrame)
    {
        Owner = owner;
        Name = name;
        Method = method;
        Due = due;
        ScheduledFrame = scheduledFrame;
    }

    public Component Owner { get; }
    public string Name { get; }
    public Action Method { get; }
    public double Due { get; }
    public long ScheduledFrame { get; }
    public bool Cancelled { get; set; }
}
