using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Marks the key label of an on-screen control; shown only in keyboard-and-mouse mode.</summary>
public class KeyHint : Component { }
