using System.Numerics;

namespace Korvex.Media.Input;

/// <summary>One scripted input event, applied at the start of frame <see cref="Frame"/> (from 1).</summary>
public readonly record struct InputEvent(long Frame, InputEventKind Kind, Key Key = Key.None, string? Axis = null, float Value = 0f, Vector2 Position = default, string? Text = null);
