using System.Numerics;
using KidMotion.Engine.Rendering;
using Xunit;

namespace KidMotion.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// A kept picture of a line of text is about the size of the line (a title's was most of the
    /// screen): it holds the whole line, whichever way the line is aligned to its anchor, with a
    /// margin of half a size for marks over capitals, and no more.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, -0.5f)]
    [InlineData(TextAlign.Right, -1f)]
    public void ALineOfTextIsBoundedByItsOwnBox(TextAlign align, float shift)
    {
        var measurer = new NullCanvas();
        var list = new DrawList();
        list.Begin(measurer);
        var anchor = new Vector2(100, 300);
        const float size = 84;
        list.Text("Chào bé! Hôm nay chơi gì nào?", anchor, size, Color.White, align);
        list.End();

        var line = measurer.MeasureText("Chào bé! Hôm nay chơi gì nào?", size);
        float left = anchor.X + shift * line.X;
        var (min, max) = list.Bounds();
        // the line itself, plus room above and below for stacked marks and past its ends
        Assert.True(min.X <= left - size / 2 && max.X >= left + line.X + size / 2, $"x {min.X}..{max.X} for {left}..{left + line.X}");
        Assert.True(min.Y <= anchor.Y - size && max.Y >= anchor.Y + size, $"y {min.Y}..{max.Y}");
        // and not more than that margin
        Assert.True(max.X - min.X <= line.X + size + 10 && max.Y - min.Y <= 2 * size + 10, $"{max - min} for a line of {line}");
    }

    /// <summary>A kept picture of a clipped list is the clip's size, not the size of every row under it.</summary>
    [Fact]
    public void WhatIsDrawnInsideAClipIsBoundedByTheClip()
    {
        var list = new DrawList();
        list.Begin(new NullCanvas());
        list.FillRect(new DrawState(Matrix3x2.Identity, 1), 200, 200, Color.White);
        list.PushClip(new Vector2(0, 100), new Vector2(400, 300));
        for (int i = 0; i < 20; i++) list.FillRect(new DrawState(Matrix3x2.CreateTranslation(0, 200 - i * 120), 1), 380, 100, Color.White);
        list.PopClip();
        list.End();
        var (min, max) = list.Bounds();
        Assert.Equal(new Vector2(-192, -102), min);
        Assert.Equal(new Vector2(192, 250), max);
    }

    [Fact]
    public void ATurnedLineMayReachItsLengthInAnyDirection()
    {
        var measurer = new NullCanvas();
        var list = new DrawList();
        list.Begin(measurer);
        list.Text("Xoay", Vector2.Zero, 60, Color.White, TextAlign.Left, rotation: 90);
        list.End();
        var line = measurer.MeasureText("Xoay", 60);
        var (min, max) = list.Bounds();
        Assert.True(max.Y >= line.X && min.Y <= -line.X && min.X <= -line.X, $"{min}..{max} for a turned line of {line}");
    }
}
