namespace VexaRush.Core;

/// <summary>A scene service registered in the scene's <see cref="SystemsContainer"/>.</summary>
public interface ISystem
{
    /// <summary>The container this system was registered in; set before any <c>Init</c> runs.</summary>
    SystemsContainer systems { get; set; }
}

/// <summary>A system with a first start-up pass, run in registration order.</summary>
public interface IInitSystem : ISystem
{
    void Init();
}

/// <summary>A system with a second start-up pass, run after every <see cref="IInitSystem.Init"/>.</summary>
public interface IPostInitSystem : ISystem
{
    void PostInit();
}
