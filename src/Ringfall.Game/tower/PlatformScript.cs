namespace Ringfall.Game.Tower;

/// <summary>Switches a list of glass colliders between trigger and solid, once each way.</summary>
public partial class PlatformScript : Component
{
    public List<Collider> glassColliderList = new();
    public bool isCalled;

    public void ChangeColliderStatusTrue()
    {
        if (isCalled) return;
        foreach (var c in glassColliderList) c.IsTrigger = true;
        isCalled = true;
    }

    public void ChangeColliderStatusFalse()
    {
        if (!isCalled) return;
        foreach (var c in glassColliderList) c.IsTrigger = false;
        isCalled = false;
    }
}
