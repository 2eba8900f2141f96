/*
 * Holds the current skin index and the history that VexaSceneSkinSystem.RandomizeSkin draws
 * against, and converts both to and from a dictionary. RandomizeSkin appends to the history in
 * place, so Equals compares its contents, not the list reference.
 */
using VexaRush.Net;

namespace VexaRush.Game.Records;

/// <summary>The room's course look: the skin in use and the ones used since the history was last emptied.</summary>
public sealed class VexaSceneSkinProps : INetworkSerializable, IEquatable<VexaSceneSkinProps>
{
    public const string SKIN_INDEX_KEY = "skinIndex";
    public const string PREVIOUS_SKINS_KEY = "previousSkins";

    public int SkinIndex = -1;
    public List<int> PreviouslyUsedSkins = new();

    /// <summary>
    /// The history is copied into a new array, so later draws leave an already made dictionary
    /// unchanged.
    /// </summary>
    public Dictionary<string, object?>? ToDictionary() => new()
    {
        [SKIN_INDEX_KEY] = SkinIndex,
        [PREVIOUS_SKINS_KEY] = PreviouslyUsedSkins.Select(i => (object?)i).ToArray(),
    };

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        SkinIndex = map.Get(SKIN_INDEX_KEY, -1);
        PreviouslyUsedSkins = new List<int>();
        if (map != null && map.TryGetValue(PREVIOUS_SKINS_KEY, out var list))
        {
            // Accepts a boxed or a plain int array. Boxed elements that are not int are skipped,
            // so {2, null, 0} gives [2, 0]; any other type leaves the history empty.
            switch (list)
            {
                case object?[] values:
                    foreach (var v in values)
                        if (v is int i) PreviouslyUsedSkins.Add(i);
                    break;
                case int[] ints:
                    PreviouslyUsedSkins.AddRange(ints);
                    break;
            }
        }
    }

    /// <summary>
    /// Order counts: [0, 2] and [2, 0] are different.
    /// </summary>
    public bool Equals(VexaSceneSkinProps? other) =>
        other != null && SkinIndex == other.SkinIndex && PreviouslyUsedSkins.SequenceEqual(other.PreviouslyUsedSkins);

    public override bool Equals(object? obj) => Equals(obj as VexaSceneSkinProps);

    public override int GetHashCode() => HashCode.Combine(SkinIndex, PreviouslyUsedSkins.Count);

    public override string ToString() => $"skin={SkinIndex} history=[{string.Join(",", PreviouslyUsedSkins)}]";
}
