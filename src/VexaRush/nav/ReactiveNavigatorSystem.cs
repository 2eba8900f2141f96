using VexaRush.Net;

namespace VexaRush.Nav;

/// <summary>
/// The room record that says which main screen every device shows: one enumeration value that only
/// the master writes (through <c>Props.value</c>); the view on each device follows its published changes.
/// </summary>
public abstract class ReactiveNavigatorSystem<T> : PropsSystem<EnumProps<T>> where T : struct, Enum
{
    public override bool IsDirty(EnumProps<T> prevProps, EnumProps<T> newProps) =>
        !EqualityComparer<T>.Default.Equals(prevProps.value, newProps.value);
}
