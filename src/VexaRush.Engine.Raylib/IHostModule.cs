namespace VexaRush.Engine.Raylib;

/// <summary>
/// A part of the window backend with its own host duties, added to a <see cref="WindowHost"/>
/// before it opens. Audio plugs in here: it opens its device in <see cref="Init"/>, registers
/// its service on the runtime, feeds its streams in <see cref="BeforeStep"/> and closes in <see cref="Unload"/>.
/// </summary>
public interface IHostModule
{
    /// <summary>Runs once, after the window has opened and before the first frame.</summary>
    void Init(WindowHost host);

    /// <summary>Runs every frame, before the runtime steps.</summary>
    void BeforeStep(WindowHost host);

    /// <summary>Runs once, before the window closes.</summary>
    void Unload(WindowHost host);
}
