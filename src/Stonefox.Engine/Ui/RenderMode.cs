/*
 * Decides whether UiElement maps world positions through the camera; ScreenSpaceOverlay keeps
 * pixels.
 */
namespace Stonefox.Engine.Ui;

public enum RenderMode { ScreenSpaceCamera, ScreenSpaceOverlay, WorldSpace }
