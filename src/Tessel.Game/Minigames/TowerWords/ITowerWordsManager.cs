using Tessel.Protocol.TowerWords;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>What the vote screen needs of the match: who the local player is, the rules' state and the way a vote
/// leaves. The scene's manager implements it; tests give a recording one.</summary>
public interface ITowerWordsManager
{
    /// <summary>The local player's actor number.</summary>
    int LocalActorNumber { get; }

    /// <summary>Localization key of the current category.</summary>
    string CategoryKey { get; }

    /// <summary>The match's rules: players left, towers, who is out.</summary>
    TowerRules Rules { get; }

    /// <summary>Sends the local player's vote on another player's word; ignored when the local player is out or the
    /// word is the local player's own.</summary>
    void VoteWord(int actorNumberVote, bool agree);
}
