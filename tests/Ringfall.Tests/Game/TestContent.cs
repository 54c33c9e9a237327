namespace Ringfall.Tests.Game;

internal static class TestContent
{
    public static GameContent Shipped => GameContent.Load(GameContent.DefaultDirectory());

    /// <summary>Towers of whole rings (no gaps), so that every landing meets the same segment of a layer.</summary>
    public static GameContent Rings(params string[] set) => Shipped with
    {
        Templates = new[]
        {
            new LayerTemplateDef("ring", new[] { SlotKind.Normal }, 0f),
            new LayerTemplateDef("deadly", new[] { SlotKind.Fail }, 0f),
        },
        LevelSets = new[] { new LevelSetDef("rings", set) },
        Begin = new[] { 0 }, Easy = new[] { 0 }, Random = new[] { 0 }, Mid = new[] { 0 }, Hard = new[] { 1 },
    };
}
