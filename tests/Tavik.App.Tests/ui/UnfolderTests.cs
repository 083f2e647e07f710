/*
 * Tests a column of four headers that opens and closes when one is tapped. The constructor places
 * them at heights 0, 100, 200 and 300; a tap first gathers them toward 500, then spreads them to
 * their final places. Tests advance the host's clock, then read heights and drawing order through
 * Ys and Order.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.ui;

public sealed class UnfolderTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly Unfolder _unfolder;
    private readonly Fold[] _folds;

    public UnfolderTests()
    {
        var column = new SceneObject(_host, "Column");
        // The column stays inactive until its headers are attached and placed, so the unfolder
        // starts with the full set.
        column.SetActive(false);
        _unfolder = column.AddComponent<Unfolder>();
        _unfolder.downFoldY = 500;
        _unfolder.downFoldYOffset = 40;
        _folds = Enumerable.Range(0, 4).Select(i =>
        {
            var header = new SceneObject(_host, $"F{i}");
            header.SetParent(column);
            header.LocalPosition = new Vector3(0, i * 100, 0);
            return header.AddComponent<Fold>();
        }).ToArray();
        column.SetActive(true);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Part-way through the gathering: every header is nearer the gathering height than where it began.</summary>
    private void AssertGathering(float[] from)
    {
        // Sixty percent of one move's time catches the headers mid-gathering. One that starts at
        // 500 is exempt below, since its distance is already zero and cannot shrink.
        _host.RunFor(Unfolder.MoveSeconds * 0.6);
        for (var i = 0; i < _folds.Length; i++)
        {
            var y = _folds[i].SceneObject.LocalPosition.Y;
            Assert.True(from[i] == 500 || Math.Abs(y - 500) < Math.Abs(from[i] - 500), $"F{i} at {y} did not move from {from[i]} toward 500");
        }
    }

    private string Ys => string.Join(" ", _folds.Select(f => f.SceneObject.LocalPosition.Y.ToString("0", System.Globalization.CultureInfo.InvariantCulture)));

    private string Order => string.Join(" ", _unfolder.SceneObject.Children.Select(c => c.Name));

    [Fact]
    public void Opening_gathers_every_header_then_brings_the_tapped_one_to_the_top_drawn_last()
    {
        _folds[2].Tapped();
        AssertGathering([0, 100, 200, 300]);
        Assert.False(_unfolder.Unfolded);

        _host.RunFor(Unfolder.MoveSeconds * 2);
        Assert.True(_unfolder.Unfolded);
        // F2 goes to the top at 0; the others take 500, 540 and 580, in steps of downFoldYOffset.
        Assert.Equal("500 540 0 580", Ys);
        Assert.Equal("F3 F1 F0 F2", Order);
    }

    [Fact]
    public void Any_tap_on_an_open_column_closes_it_back_to_the_start()
    {
        _folds[3].Tapped();
        _host.RunFor(1);
        Assert.Equal("500 540 580 0", Ys);
        _folds[1].Tapped();
        AssertGathering([500, 540, 580, 0]);

        _host.RunFor(Unfolder.MoveSeconds * 2);
        Assert.False(_unfolder.Unfolded);
        Assert.Equal("0 100 200 300", Ys);
        Assert.Equal("F0 F1 F2 F3", Order);
    }

    [Theory]
    [InlineData(false, "0 100 200 300", false)]
    [InlineData(true, "0 540 580 620", true)]
    public void The_first_header_opens_the_column_only_when_allowed(bool foldOnFirst, string ys, bool unfolded)
    {
        _unfolder.foldOnFirst = foldOnFirst;
        _folds[0].Tapped();
        _host.RunFor(1);

        Assert.Equal(ys, Ys);
        Assert.Equal(unfolded, _unfolder.Unfolded);
    }
}
