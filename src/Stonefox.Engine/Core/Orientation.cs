/*
 * The orientation a game requests; Portrait, the zero value, is the default.
 */
namespace Stonefox.Engine;

public enum Orientation { Portrait, LandscapeLeft }
