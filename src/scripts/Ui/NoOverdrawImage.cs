using Engine.Core;
using Engine.Ui;

/// <summary>A UI graphic that draws nothing but still takes pointer hits, for invisible touch areas.</summary>
public sealed class NoOverdrawImage : UiGraphic
{
    protected override void PopulateGeometry(UiGeometry geometry) { }
}
