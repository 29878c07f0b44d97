/*
 * Selects which fields of a scripted event apply and how.
 */
namespace Korvex.Media.Input;

/// <summary>
/// Down on a key the script already holds makes no new edge.
/// </summary>
public enum InputEventKind { Down, Up, Axis, Pointer, Click, Text, Wait }
