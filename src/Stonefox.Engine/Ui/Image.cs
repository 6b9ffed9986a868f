using Stonefox.Engine.Rendering;

namespace Stonefox.Engine.Ui;

/// <summary>A picture filling the element's box.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool preserveAspect = true;
}
