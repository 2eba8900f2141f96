using VexaRush.Net;
using VexaRush.Race;

namespace VexaRush.Game.Records;

/// <summary>Which course look the room races on, drawn by the master so that every skin is used once before any repeats.</summary>
[PropertyKey("VexaRush.VexaSceneSkinSystem")]
public sealed class VexaSceneSkinSystem : PropsSystem<VexaSceneSkinProps>
{
    /// <summary>The course looks, in index order; at least one must be configured.</summary>
    public List<VexaSceneSkin> sceneSkins = new();
    /// <summary>When false the first race of a room uses skin 0.</summary>
    public bool randomizeInitialSkin;

    /// <summary>The skin the record names, or none when the index is out of range.</summary>
    public VexaSceneSkin? GetSkin()
    {
        int index = Props.SkinIndex;
        return index < 0 || index >= sceneSkins.Count ? null : sceneSkins[index];
    }

    public int GetIndexForSkin(VexaSceneSkin? skin) => skin == null ? -1 : sceneSkins.IndexOf(skin);

    /// <summary>Master: draws the next skin among those not used since the history was last emptied.</summary>
    public void RandomizeSkin()
    {
        var props = Props;
        int next;
        if (props.SkinIndex == -1 && !randomizeInitialSkin)
        {
            next = 0;
        }
        else
        {
            if (props.PreviouslyUsedSkins.Count >= sceneSkins.Count) props.PreviouslyUsedSkins.Clear();
            var candidates = new List<int>();
            for (int i = 0; i < sceneSkins.Count; i++)
                if (!props.PreviouslyUsedSkins.Contains(i)) candidates.Add(i);
            if (candidates.Count == 0)
            {
                Runtime.Log.Error("No scene skin is configured; the course keeps skin " + props.SkinIndex);
                return;
            }
            next = candidates[Runtime.Random.Next(candidates.Count)];
        }
        props.SkinIndex = next;
        props.PreviouslyUsedSkins.Add(next);
    }

    public override bool IsDirty(VexaSceneSkinProps prevProps, VexaSceneSkinProps newProps) => !prevProps.Equals(newProps);
}
