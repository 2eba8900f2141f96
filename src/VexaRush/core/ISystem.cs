namespace VexaRush.Core;

/// <summary>A scene service registered in the scene's <see cref="SystemsContainer"/>.</summary>
public interface ISystem
{
    /// <summary>The container this system was registered in; set before any <c>Init</c> runs.</summary>
    SystemsContainer systems { get; set; }
}
