namespace Tessel.Game;

/// <summary>
/// One window per player profile. Two windows on one profile would sign in as the same guest, and the server keeps
/// one connection per player, so the second would push the first off; each window therefore holds a lock file in
/// its profile's folder for as long as it runs.
/// </summary>
public static class ProfileClaim
{
    public const string LOCK_FILE = "in-use.lock";

    /// <summary>Claims <paramref name="profile"/>; null while another window holds it.</summary>
    public static FileLease? TryClaim(string dataRoot, string profile) =>
        FileLease.TryTake(Path.Combine(GameBoot.ProfileFolder(dataRoot, profile), LOCK_FILE));

    /// <summary>Claims <paramref name="profile"/> or, while another window holds it, the first free one of
    /// <c>profile-2</c>, <c>profile-3</c>… (the same one again on the next run, so its guest stays).</summary>
    public static (string Profile, FileLease Lease) ClaimFree(string dataRoot, string profile)
    {
        var name = GameBoot.SafeProfileName(profile);
        for (var n = 1; ; n++)
        {
            var candidate = n == 1 ? name : name + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (TryClaim(dataRoot, candidate) is { } lease) return (candidate, lease);
        }
    }

    /// <summary>The first <paramref name="count"/> names <c>base1</c>, <c>base2</c>… whose profiles no window holds
    /// now (not claimed: the windows that use them claim them).</summary>
    public static IReadOnlyList<string> FreeNames(string dataRoot, string baseName, int count)
    {
        var names = new List<string>();
        for (var n = 1; names.Count < count; n++)
        {
            var candidate = GameBoot.SafeProfileName(baseName + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!FileLease.IsHeld(Path.Combine(GameBoot.ProfileFolder(dataRoot, candidate), LOCK_FILE))) names.Add(candidate);
        }
        return names;
    }
}
