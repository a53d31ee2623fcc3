using Tessel.Engine;

namespace Tessel.Presentation;

public static class GameContextExtensions
{
    /// <summary>
    /// False once the component or its object is gone: a screen closing while the scene is taken
    /// down must not reach into managers that went before it. Generic so that it, not the screen
    /// stack's view's <c>IsLive</c>, answers for a component that is also one.
    /// </summary>
    public static bool IsLive<T>(this T? component) where T : Component => component != null && !component.isDestroyed && !component.gameObject.isDestroyed;
}
