using MessagePack;

/// <summary>Register (<c>SetDBPlayer</c>), sign in (<c>GetDBPlayer</c>) and change the password (<c>ChangePassword</c>).
/// Element 0 is always nil.</summary>
[MessagePackObject]
public sealed class AccountBaseParams
{
    /// <summary>User name; with a password change, the current password.</summary>
    [Key(1)]
    public string? NickName { get; set; }

    /// <summary>Always the empty string.</summary>
    [Key(2)]
    public string? Email { get; set; } = "";

    /// <summary>Password as typed; with a password change, the new password.</summary>
    [Key(3)]
    public string? Password { get; set; }

    // Keeps credentials out of logs that print records.
    public override string ToString() => $"AccountBaseParams '{NickName}'";
}

/// <summary>The stored player record the server sends after every accepted connection.</summary>
[MessagePackObject]
public sealed class SetDBPlayerParams
{
    [Key(0)]
    public string? NickName { get; set; }

    /// <summary>True while the player has no registered account.</summary>
    [Key(1)]
    public bool isGuest { get; set; }

    [Key(2)]
    public string? Email { get; set; }

    /// <summary>Not used by the game; the server leaves it empty so no hash leaves it.</summary>
    [Key(3)]
    public string? PasswordHash { get; set; }

    [Key(4)]
    public int SkinIndex { get; set; }

    [Key(5)]
    public int CurrentAccessoryId { get; set; }

    [Key(6)]
    public int Coins { get; set; }

    [Key(7)]
    public int Gems { get; set; }

    /// <summary>Kept with the local player and carried through unchanged.</summary>
    [Key(8)]
    public bool ReservedFlag { get; set; }

    [Key(9)]
    public List<int>? BoughtSkins { get; set; }

    [Key(10)]
    public List<int>? BoughtAccessories { get; set; }

    public override string ToString() => $"SetDBPlayerParams '{NickName}' guest={isGuest}";
}
