namespace Stonefox.Engine;

/// <summary>
/// The three system keys of a phone, then the desktop's: Enter, the pause key (P or Pause), and the keys
/// that move the focus and aim (Tab, Space, the arrows, which WASD and a gamepad's stick also give, and
/// Shift for fine steps). New keys go at the end: a recording names keys, the store never holds them.
/// </summary>
public enum Key { Home, Escape, Menu, Enter, Pause, Tab, Space, Up, Down, Left, Right, Shift }
