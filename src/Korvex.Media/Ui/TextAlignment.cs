namespace Korvex.Media.Ui;

/// <summary>Horizontal placement of text in its box; it is always centred vertically.</summary>
public enum TextAlignment { Left, Center, Right }
