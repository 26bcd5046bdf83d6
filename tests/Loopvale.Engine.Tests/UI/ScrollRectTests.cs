/*
 * Checks how a vertical list scrolls under drags, flicks and direct placement, and how it shares
 * touches with a button inside it. The constructor builds a masked view with a 1000-unit content
 * panel hung from its top edge, then runs one frame before the test body starts. The view is 300
 * high, so the content can travel 700 units, and a normalized Y of 1 means the top is showing and
 * 0 the bottom. Tests move finger 0 through UIFixture, one frame per move, and compare the
 * content's world rectangle with worked positions.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;
using Loopvale.Engine.UI;

namespace Loopvale.Engine.Tests.UI;

public sealed class ScrollRectTests : EngineTest
{
    // The viewport is 400 × 300 at the screen centre: x 440..840, y 210..510.
    private readonly ScrollRect m_Scroll;
    /// <summary>
    /// At the start it spans y -490..510: its top meets the view's top at 510 and the rest hangs
    /// below.
    /// </summary>
    private readonly RectTransform m_Content;

    public ScrollRectTests()
    {
        var canvas = UIFactory.CreateCanvas("Shop");
        var view = UIFactory.CreateImage(canvas.Transform, "View", null, Color.White, new Vector2(400f, 300f));
        view.SceneObject.AddComponent<RectMask>();
        // Anchored along the view's top edge with its pivot at the top, it takes the view's width
        // of 400, and a change of height moves only its lower edge.
        m_Content = UIFactory.CreatePanel(view.Transform, "Content", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, new Vector2(0f, 1000f), pivot: new Vector2(0.5f, 1f));
        m_Scroll = view.SceneObject.AddComponent<ScrollRect>();
        m_Scroll.Content = m_Content;
        m_Scroll.Horizontal = false;
        EngineLoop.Step(1f / 60f);
    }

    [Fact]
    public void Dragging_moves_the_content_and_stops_at_its_end()
    {
        Assert.Equal(new Vector2(0f, 1f), m_Scroll.NormalizedPosition);
        var changes = 0;
        m_Scroll.OnValueChanged.AddListener(_ => changes++);

        TouchInput.Press(0, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);
        UIFixture.MoveTo(UIFixture.Centre + new Vector2(30f, 100f));
        // Dragging up by 100 lifts the bottom from -490 to -390. The whole distance counts, with
        // nothing lost to a drag threshold.
        Assert.Equal(-390f, m_Content.GetWorldRect().YMin, 2);
        UIFixture.MoveTo(UIFixture.Centre + new Vector2(60f, 2000f));
        TouchInput.Release(0, UIFixture.Centre + new Vector2(60f, 2000f));
        EngineLoop.Run(30);

        var content = m_Content.GetWorldRect();
        // The finger went far past the 700 units available, so the content stops with its bottom
        // on the view's bottom at 210. The sideways 60 is ignored because Horizontal is off, which
        // leaves the left edge at 440.
        Assert.Equal(210f, content.YMin, 2);
        Assert.Equal(440f, content.XMin, 2);
        Assert.Equal(0f, m_Scroll.NormalizedPosition.Y, 4);
        Assert.True(changes >= 2);
    }

    [Fact]
    public void Normalized_position_places_the_content_and_reads_back()
    {
        m_Scroll.NormalizedPosition = new Vector2(0.3f, 0.5f);

        Assert.Equal(0.5f, m_Scroll.NormalizedPosition.Y, 4);
        // Half of the 700 units of travel puts the bottom at 210 - 350 = -140.
        Assert.Equal(-140f, m_Content.GetWorldRect().YMin, 2);
        // A value out of range is clamped: 7 reads back as 1 and the content's top returns to 510.
        m_Scroll.NormalizedPosition = new Vector2(0f, 7f);
        Assert.Equal(1f, m_Scroll.NormalizedPosition.Y, 4);
        Assert.Equal(510f, m_Content.GetWorldRect().YMax, 2);
    }

    /// <summary>
    /// Five moves of 20 units in successive frames build up speed. After the release the content
    /// must travel on by more than 0.05 of its range, which is 35 units, within five frames.
    /// </summary>
    [Fact]
    public void A_flick_coasts_after_release_then_comes_to_rest()
    {
        TouchInput.Press(0, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);
        for (var i = 1; i <= 5; i++)
        {
            UIFixture.MoveTo(UIFixture.Centre + new Vector2(0f, 20f * i));
        }
        TouchInput.Release(0, UIFixture.Centre + new Vector2(0f, 100f));
        EngineLoop.Step(1f / 60f);
        var atRelease = m_Scroll.NormalizedPosition.Y;
        EngineLoop.Run(5);
        Assert.True(m_Scroll.NormalizedPosition.Y < atRelease - 0.05f, "the content kept moving after the release");

        EngineLoop.Run(600);
        Assert.Equal(Vector2.Zero, m_Scroll.Velocity);
        var rest = m_Scroll.NormalizedPosition.Y;
        // The lower bound shows that the content slowed down by itself and did not merely run into
        // the end at 0.
        Assert.InRange(rest, 0.01f, atRelease);
        EngineLoop.Run(10);
        Assert.Equal(rest, m_Scroll.NormalizedPosition.Y);
    }

    [Fact]
    public void A_row_button_clicks_on_a_tap_but_not_when_the_touch_drags_the_list()
    {
        var clicks = 0;
        // Without inertia the content stays exactly where the finger leaves it, so the positions
        // below can be worked out.
        m_Scroll.Inertia = false;
        // Row centre at the screen centre: content centre y = 10, plus 350.
        UIFixture.CountingButton(m_Content.Transform, "Row", new Vector2(300f, 80f), new Vector2(0f, 350f), () => clicks++);

        UIFixture.Tap(UIFixture.Centre);
        Assert.Equal(1, clicks);

        TouchInput.Press(0, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);
        UIFixture.MoveTo(UIFixture.Centre + new Vector2(0f, 30f));
        UIFixture.MoveTo(UIFixture.Centre + new Vector2(0f, 60f));
        TouchInput.Release(0, UIFixture.Centre + new Vector2(0f, 60f));
        EngineLoop.Step(1f / 60f);

        // The row moved along with the finger, which was still over it at the release. It is the
        // drag that cancels the click, not a release outside the button.
        Assert.Equal(1, clicks);
        Assert.Equal(570f, m_Content.GetWorldRect().YMax, 2);

        // Moved and lifted between two frames: still a swipe.
        TouchInput.Press(0, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);
        TouchInput.Move(0, UIFixture.Centre + new Vector2(0f, -40f));
        TouchInput.Release(0, UIFixture.Centre + new Vector2(0f, -40f));
        EngineLoop.Step(1f / 60f);
        Assert.Equal(1, clicks);
        // The move counts although it shares its frame with the release: the top goes from 570
        // down to 530.
        Assert.Equal(530f, m_Content.GetWorldRect().YMax, 2);
    }

    /// <summary>
    /// Content 100 high in a view 300 high has nothing to scroll. The drag leaves it at the top,
    /// where its pivot is, setting a position does not move it, and the position reads 0.
    /// </summary>
    [Fact]
    public void Content_shorter_than_the_view_rests_at_its_pivot_side()
    {
        m_Content.SizeDelta = new Vector2(0f, 100f);
        TouchInput.Press(0, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);
        UIFixture.MoveTo(UIFixture.Centre + new Vector2(0f, -80f));
        TouchInput.Release(0, UIFixture.Centre + new Vector2(0f, -80f));
        EngineLoop.Run(3);

        Assert.Equal(510f, m_Content.GetWorldRect().YMax, 2);
        m_Scroll.NormalizedPosition = new Vector2(0f, 0.5f);
        Assert.Equal(510f, m_Content.GetWorldRect().YMax, 2);
        Assert.Equal(0f, m_Scroll.NormalizedPosition.Y);
    }
}
