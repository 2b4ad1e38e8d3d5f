using Tessel.Game.Web;

namespace Tessel.Game.Tests.Web.Support;

/// <summary>A version check with a given installed version that keeps every outcome it gets.</summary>
internal sealed class FixedVersion(string installed, bool checkInternet = false) : DoSomethingWithVersion
{
    public List<(VersionResult result, int serverVersion)> Outcomes { get; } = [];

    public Tessel.Engine.Routine? Check { get; private set; }

    public override string GetBundleVersion() => installed;

    public override void OnVersionResult((VersionResult result, int serverVersion) outcome) => Outcomes.Add(outcome);

    protected override void Awake() => Check = StartRoutine(RequestVersion(OnVersionResult, checkInternet));
}
