/*
 * Tells which kind of drawing a DrawItem asks for.
 */
namespace Stonefox.Engine.Rendering;

public enum DrawKind { Sprite, Text, Slider }
