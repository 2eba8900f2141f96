namespace VexaRush.Core;

/// <summary>A system with a first start-up pass, run in registration order.</summary>
public interface IInitSystem : ISystem
{
    void Init();
}
