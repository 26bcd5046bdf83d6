/*
 * Checks how the equipped skin decides which train models a stage uses. RunFixture.Skin holds the
 * equipped skin, and StartStage turns it into a vehicle group through the shop table's resource
 * id, or through the skin id itself when the table or record is absent. Groups are kept for each
 * skin, so a test must set the skin and load the shop before it starts the stage.
 */
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Trains;

public sealed class TrainSkinTests : IDisposable
{
    private const int Stage = 1;

    /// <summary>
    /// Two start stations put both trains of a group on show, which the visibility checks rely on.
    /// </summary>
    private readonly RunFixture m_Run = new((Stage, 5, "0,20", "2,22", "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0;20:1:1:0:0;21:2:1:0:0;22:1:3:0:0", 0));

    public void Dispose() => m_Run.Dispose();

    [Fact]
    public void TheEquippedSkinsShopRecord_NamesTheModels()
    {
        // The pairs are skin id and resource id, so skin 2 leads to resource 4; different numbers
        // show which of the two names the model.
        m_Run.LoadShop((1, 1), (2, 4));
        RunFixture.Skin = 2;

        m_Run.StartStage(Stage);

        var group = m_Run.Vehicles.CurVehicleGroup!;
        Assert.Equal(2, group.SkinId);
        Assert.Equal(4, group.ResourceId);
        // The generated models are named after the resource they were made from.
        Assert.Equal(["Car_4_0", "Car_4_1"], group.Vehicles.Select(v => v.Display!.SceneObject.Name));
        Assert.All(group.Vehicles, v => Assert.Same(m_Run.Vehicles.VehicleContainer!.Transform, v.Display!.Parent));
        Assert.Empty(m_Run.Log.Warnings);
    }

    [Theory]
    [InlineData(false, "shop table is not loaded")]
    [InlineData(true, "has no skin 3")]
    public void WithoutATableOrRecord_TheSkinIdIsTheModelId_WithAWarning(bool withTable, string warning)
    {
        if (withTable)
        {
            // Skins 1 and 2 have records, so skin 3 finds the table but no row in it.
            m_Run.LoadShop((1, 1), (2, 4));
        }
        RunFixture.Skin = 3;

        m_Run.StartStage(Stage);

        Assert.Equal(3, m_Run.Vehicles.CurVehicleGroup!.ResourceId);
        Assert.Equal("Car_3_0", m_Run.Vehicles.CurVehicleGroup.Vehicles[0].Display!.SceneObject.Name);
        Assert.Contains(m_Run.Log.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void ASkinSwitch_TakesEffectAtTheNextStage_AndGroupsAreKept()
    {
        m_Run.StartStage(Stage);
        var first = m_Run.Vehicles.CurVehicleGroup!;

        RunFixture.Skin = 2;
        // Equipping a skin leaves the current group alone until a stage starts.
        Assert.Same(first, m_Run.Vehicles.CurVehicleGroup);
        m_Run.StartStage(Stage);
        var second = m_Run.Vehicles.CurVehicleGroup!;

        Assert.NotSame(first, second);
        Assert.All(first.Vehicles, v => Assert.False(v.Display!.SceneObject.ActiveSelf));
        Assert.All(second.Vehicles, v => Assert.True(v.Display!.SceneObject.ActiveSelf));

        RunFixture.Skin = 1;
        m_Run.StartStage(Stage);
        Assert.Same(first, m_Run.Vehicles.CurVehicleGroup);
        // Going back to skin 1 reuses its group, so three stage starts leave two groups.
        Assert.Equal(2, m_Run.Vehicles.VehicleGroups.Count);
    }

    [Fact]
    public void AMissingModel_IsLogged_AndTheRunStillEnds()
    {
        m_Run.LoadShop((1, 99));
        var arrivals = 0;
        GameEntry.Event!.AddListener(CommonEventId.TRAIN_RUNNED, () => arrivals++);

        m_Run.StartStage(Stage);
        m_Run.Vehicles.DoRun();

        Assert.Contains(m_Run.Log.Errors, e => e.Contains("Car/99_0", StringComparison.Ordinal));
        // Three pieces take 0.8 s to start and 0.9 s to run, 1.7 s in all, so a run without a
        // model must keep the normal timing to end within 2 s.
        Assert.True(m_Run.StepUntil(() => arrivals > 0, 2f));
        m_Run.Step(10);
        Assert.Equal(1, arrivals);
    }
}
