using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>
/// A screen or modal registered in a navigator under a value of <typeparamref name="T"/>.
/// <see cref="Enter"/> and <see cref="Exit"/> only create their routines; the navigator starts them.
/// </summary>
public interface IState<T> where T : struct, Enum
{
    T GetState();
    /// <summary>The state's entrance; <paramref name="data"/> is the request's init data (may be null).</summary>
    Routine Enter(object? data);
    /// <summary>The state's departure.</summary>
    Routine Exit();
}
