using BenchmarkDotNet.Attributes;
using Content.Effects;
using Engine;
using Engine.Render;

namespace Bench;

/// <summary>
/// Where the next frame of a switch-on differs from the last, over a menu of 60 still commands:
/// the old-TV material saying where it is lit (the frame redraws the old and new opening) beside
/// the same material without it (the whole screen). The host's cost per frame is the area; this
/// is the processor's share of telling it, and the share of the screen each way is printed once.
/// </summary>
[MemoryDiagnoser]
public class EffectDamageBenchmarks
{
    private const int W = 1280, H = 720;
    private readonly FrameSnapshot lit = new(), whole = new();
    private DrawList litList = null!, wholeList = null!;
    private Material litMaterial = null!, wholeMaterial = null!;
    private float progress = 0.4f;

    [GlobalSetup]
    public void Setup()
    {
        litMaterial = TVEffect.NewMaterial();
        wholeMaterial = TVEffect.NewMaterial();
        wholeMaterial.LitArea = null;
        (litList, wholeList) = (Menu(litMaterial), Menu(wholeMaterial));
        Step();
        lit.Record(litList);
        whole.Record(wholeList);
        Step();
        lit.TryDamage(litList, null, out var a);
        whole.TryDamage(wholeList, null, out var b);
        Console.WriteLine(Engine.Text.Format("// damaged share of the screen at progress {0:F3}: lit {1:F3}, whole {2:F3}", progress, a.width * a.height / (W * H), b.width * b.height / (W * H)));
    }

    private void Step()
    {
        progress -= 0.01f;
        litMaterial.SetFloat("_Progress", progress);
        wholeMaterial.SetFloat("_Progress", progress);
    }

    private static DrawList Menu(Material effect)
    {
        var list = new DrawList { ScreenWidth = W, ScreenHeight = H, ClearColor = Rgba.Black };
        list.Begin();
        for (int i = 0; i < 60; i++)
        {
            list.Add() = new DrawCommand { Kind = DrawKind.Quad, Rect = new Rect(i * 20, i * 10, 200, 40), Color = Rgba.White, Alpha = 1f };
        }

        list.Add() = new DrawCommand { Kind = DrawKind.Quad, Rect = new Rect(0, 0, W, H), Color = Rgba.White, Alpha = 1f, Material = effect };
        list.End();
        return list;
    }

    [Benchmark(Baseline = true)]
    public Rect WholeScreenEffect()
    {
        whole.TryDamage(wholeList, null, out var area);
        return area;
    }

    [Benchmark]
    public Rect LitOpening()
    {
        lit.TryDamage(litList, null, out var area);
        return area;
    }
}
