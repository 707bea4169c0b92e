using System.Numerics;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.Engine.Tests.Ui;

public class ScrollViewTests
{
    // a 400 x 600 window over a column of 20 rows of 100 (+10 spacing): 2190 tall
    private static (HeadlessHost Host, ScrollView Scroll, Node Content, List<int> Taps) List(RecordingCanvas? canvas = null)
    {
        var taps = new List<int>();
        ScrollView? scroll = null;
        Node? content = null;
        var host = new HeadlessHost(renderer: canvas);
        host.Runtime.Scenes.Register("T", s =>
        {
            var view = s.Root.AddChild("View", 400, 600);
            scroll = view.AddComponent(new ScrollView());
            content = view.AddChild("Content", 400, 0);
            content.AddComponent(new VerticalLayout { Spacing = 10, FitContent = true });
            scroll.Content = content;
            for (int i = 0; i < 20; i++)
            {
                int k = i;
                var row = content.AddChild($"Row{i}", 380, 100);
                row.AddComponent(new Button()).onClick.AddListener(() => taps.Add(k));
            }
        });
        host.Runtime.Scenes.LoadNow("T");
        host.Step();
        return (host, scroll!, content!, taps);
    }

    [Fact]
    public void TheListStartsAtItsTopAndAFlingCoastsToAStopInsideItsBounds()
    {
        var (host, scroll, content, taps) = List();
        var (min, max) = scroll.Bounds();
        Assert.Equal(2190, content.Height);
        Assert.Equal(300 - 1095, min.Y);
        Assert.Equal(1095 - 300, max.Y);
        Assert.Equal(min.Y, content.Y);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        var moves = new List<Vector2>();
        scroll.onValueChanged.AddListener(moves.Add);
        int ends = 0;
        scroll.onEndDrag.AddListener(() => ends++);
        // a quick upward fling: 300 units in 5 frames, released while still moving
        host.Driver.Drag(new Vector2(0, -200), new Vector2(0, 100), 5);
        Assert.Empty(taps);
        float atRelease = content.Y;
        Assert.True(scroll.Velocity.Y > 1000, $"velocity {scroll.Velocity.Y}");
        Assert.NotEmpty(moves);

        float last = content.Y;
        var speeds = new List<float>();
        for (int i = 0; i < 600 && (scroll.Velocity != Vector2.Zero || i < 5); i++)
        {
            host.Step();
            Assert.True(content.Y >= last - 0.01f, "coasting never turns back inside the bounds");
            Assert.InRange(content.Y, min.Y - 0.01f, max.Y + 400);
            speeds.Add(scroll.Velocity.Y);
            last = content.Y;
        }
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(content.Y > atRelease + 100, "it kept going after the release");
        Assert.Equal(1, ends);
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second <= p.First + 0.01f), "it only slows down");
        host.Step(60);
        Assert.InRange(content.Y, min.Y, max.Y);
    }

    [Fact]
    public void PullingPastTheEndSpringsBackAndTheWheelStaysInBounds()
    {
        var (host, scroll, content, _) = List();
        var (min, max) = scroll.Bounds();
        // pull the top of the list down by 400: it follows less than that
        host.Driver.Drag(new Vector2(0, 200), new Vector2(0, -200), 20);
        Assert.True(content.Y < min.Y - 20 && content.Y > min.Y - 400, $"{content.Y}");
        host.StepSeconds(1);
        Assert.Equal(min.Y, content.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        int ends = 0;
        scroll.onEndDrag.AddListener(() => ends++);
        for (int i = 0; i < 100; i++)
        {
            host.Runtime.Input.AddScroll(-1); // wheel down: show later rows
            host.Step();
        }
        Assert.Equal(max.Y, content.Y, 1);
        // the wheel is not a drag
        Assert.Equal(0, ends);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0, content.Y, 1);
    }

    /// <summary>
    /// A long list costs what its visible part costs: rows wholly outside the window (past a margin
    /// for shadows) are not drawn, the rows inside it and the one just at its edge are, wherever
    /// the list is scrolled; so is everything when the view does not clip.
    /// </summary>
    [Fact]
    public void OnlyTheRowsThatReachIntoTheWindowAreDrawn()
    {
        var canvas = new RecordingCanvas();
        var (host, scroll, content, _) = List(canvas);
        foreach (var row in content.Children) row.AddComponent(new Label(row.Name, 30));
        List<string> Drawn()
        {
            host.Step();
            return canvas.Texts.Select(t => t.Text).ToList();
        }
        // rows 0..5 fill the 600 window, row 6 starts within the margin below it
        Assert.Equal(Enumerable.Range(0, 7).Select(i => $"Row{i}"), Drawn());
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(Enumerable.Range(13, 7).Select(i => $"Row{i}"), Drawn());
        scroll.Clip = false;
        Assert.Equal(20, Drawn().Count);
    }

    [Fact]
    public void RowsAreTappableButADragThatStartsOnARowScrollsInstead()
    {
        var canvas = new RecordingCanvas();
        var (host, _, content, taps) = List(canvas);
        var d = host.Driver;
        d.Tap("View/Content/Row1");
        Assert.Equal(new[] { 1 }, taps);

        float before = content.Y;
        var row = d.Require("View/Content/Row2").WorldPosition;
        d.Drag(row, row + new Vector2(0, 150), 6);
        Assert.Equal(new[] { 1 }, taps);
        Assert.True(content.Y > before + 100);

        // a row scrolled out of the window cannot be tapped through the clip
        host.StepSeconds(2);
        var hidden = d.Require("View/Content/Row19");
        Assert.True(hidden.WorldPosition.Y < -300);
        d.TapAt(hidden.WorldPosition);
        Assert.Equal(new[] { 1 }, taps);

        // ... and a button below the list, under a hidden row, still gets its tap
        int below = 0;
        var under = host.Runtime.Scenes.Active.Root.AddChild("Below", 400, 100, 0, hidden.WorldPosition.Y);
        under.SetSiblingIndex(0);
        under.AddComponent(new Button()).onClick.AddListener(() => below++);
        d.TapAt(hidden.WorldPosition);
        Assert.Equal(1, below);
        Assert.Equal(new[] { 1 }, taps);

        Assert.Contains(canvas.Clips, c => c.Size == new Vector2(400, 600));
        Assert.Equal(0, canvas.OpenClips);
    }

    [Fact]
    public void AWheelColumnThatSnapsWhenSlowEndsExactlyOnAnEntry()
    {
        // like a date picker column: 3 entries visible, padding so the first can sit in the middle
        var host = new HeadlessHost();
        ScrollView? scroll = null;
        Node? content = null;
        host.Runtime.Scenes.Register("T", s =>
        {
            var view = s.Root.AddChild("Wheel", 300, 300);
            scroll = view.AddComponent(new ScrollView());
            content = view.AddChild("Content", 300, 0);
            content.AddComponent(new VerticalLayout { Spacing = 0, FitContent = true, Padding = new Padding(0, 0, 100, 100) });
            scroll.Content = content;
            for (int i = 0; i < 12; i++) content.AddChild($"Month{i + 1}", 300, 100).AddComponent(new Label($"Tháng {i + 1}"));
        });
        host.Runtime.Scenes.LoadNow("T");
        float first = content!.Y;
        var pos = Enumerable.Range(0, 12).Select(k => first + k * 100f).ToArray();
        int selected = 0;
        scroll!.onValueChanged.AddListener(_ =>
        {
            float y = content.Y;
            selected = Enumerable.Range(0, 12).OrderBy(k => MathF.Abs((int)pos[k] - y)).First();
            if (scroll.Velocity.Y is >= -20 and <= 20)
                content.MoveLocalY(pos[selected], 0.01f);
        });

        host.Driver.Drag(new Vector2(0, -100), new Vector2(0, 180), 6);
        host.StepSeconds(4);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(selected, 3, 11);
        Assert.Equal(pos[selected], content.Y, 2);
        host.Step(30);
        Assert.Equal(pos[selected], content.Y, 2);
    }
}
