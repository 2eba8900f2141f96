using Orleans.Runtime;

namespace VexaRush.Server.Cluster;

/// <summary>Which silos are live members right now, by their parsable address.</summary>
internal static class ClusterMembers
{
    public static bool IsActive(IClusterMembershipService membership, string silo)
    {
        foreach (var member in membership.CurrentSnapshot.Members.Values)
        {
            if (member.Status == SiloStatus.Active && member.SiloAddress.ToParsableString() == silo)
                return true;
        }

        return false;
    }
}
