/*
 * Sets how Label text aligns; labels start at Center, though the enum's zero value is Left.
 */
namespace Stonefox.Engine.Ui;

public enum TextAlign { Left, Center, Right }
