/*
 * Steps frames of a fresh world around a ColorGo and reads back the sprite's material colour, or
 * the log when no renderer sits beside it.
 */
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Grid;

namespace Zhuankuai.Game.Tests.Grid;

public sealed class ColorGoTests
{
    [Fact]
    public void Initial_colours_paint_the_material_half_red_half_green_every_frame()
    {
        using var world = new TestWorld();
        var obj = SceneObject.CreateInScene("Glow");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var colour = obj.AddComponent<ColorGo>();
        world.Host.Step();
        Assert.Same(sprite, colour.rend);
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), sprite.MaterialColor);

        // Overwriting the colour between two frames proves that it is written again each frame; a
        // single write at the start would leave white here.
        sprite.MaterialColor = Color.White;
        world.Host.Step();
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), sprite.MaterialColor);
        Assert.Equal(Color.White, sprite.Color); // the sprite's own tint is left alone
    }

    [Fact]
    public void Without_a_renderer_it_warns_once_and_keeps_running()
    {
        using var world = new TestWorld();
        TestWorld.Add<ColorGo>("Bare");
        // Three frames against one expected entry: a warning per frame would count 3.
        world.Host.Step(3);
        Assert.Equal(1, world.Log.Count("has no renderer to paint"));
    }
}
