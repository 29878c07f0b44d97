namespace Korvex.Net;

/// <summary>What the network layer sees of a replicated variable: its dirty bit and its bytes.</summary>
public abstract class ReplicatedVariable
{
    private protected ReplicatedVariable(Networked owner, uint bit)
    {
        Owner = owner;
        Bit = bit;
    }

    /// <summary>Dirty-mask bit: 0x1 for the first variable the component declares, 0x2 for the next, and so on.</summary>
    public uint Bit { get; }

    private protected Networked Owner { get; }

    /// <summary>Marks the variable changed although no setter ran (a value changed in place).</summary>
    public void MarkDirty() => Owner.MarkDirty(Bit);

    internal abstract void Write(NetWriter writer);

    /// <summary>Reads a value: an initial state is stored, an update goes through the hook when there is one.</summary>
    internal abstract void Read(NetReader reader, bool initial);
}
