namespace Korvex.Runtime.Settings;

/// <summary>What stands at the settings path, as far as reading it goes.</summary>
public enum SettingsFileState
{
    /// <summary>Nothing there: a first run.</summary>
    Missing,

    /// <summary>A regular file, read whole.</summary>
    Read,

    /// <summary>Something that can never be a settings file: a folder, a FIFO, a device, or far too large.</summary>
    Unusable,

    /// <summary>A file that is there but failed to read; it may read fine next time.</summary>
    Unreadable,
}
