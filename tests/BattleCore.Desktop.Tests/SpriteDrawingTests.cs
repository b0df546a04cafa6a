/*
 * Draws sprites in the shared test window and compares the pixels read back with colours worked
 * out from the geometry. Most tests go through Draw, which sends one sprite down the instanced or
 * the single-mesh path, as both must give the same picture; others call the graphics API directly
 * to control instance counts, property blocks or meshes. The draws are queued in the callback
 * passed to Render, which returns the image and the frame's statistics. Positions are in view
 * units, with the visible area running from -1 to 1 on both axes and y pointing up.
 */
using BattleCore.Desktop.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using static BattleCore.Desktop.Tests.Fixtures.Scenes;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Desktop.Tests;

/// <summary>
/// Shares its window with the other tests of the collection, which xUnit runs one after another; a
/// backend setting changed by a test must therefore be put back.
/// </summary>
[Collection(WindowCollection.Name)]
public class SpriteDrawingTests(WindowFixture window)
{
    /// <summary>
    /// Selects the draw call a theory goes through. It is public because the public test methods
    /// take it as a parameter, and inside this class the name hides System.IO.Path.
    /// </summary>
    public enum Path
    {
        Instanced,
        Single,
    }

    [SkippableTheory]
    [InlineData(Path.Instanced, true)]
    [InlineData(Path.Instanced, false)]
    [InlineData(Path.Single, true)]
    [InlineData(Path.Single, false)]
    public void HigherLayer_CoversLowerLayer_WhateverTheDrawOrder(Path path, bool higherFirst)
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        // Layer 3: red on the left half, cut out on the right. Layer 0: blue under all of it.
        var high = MaterialOf(TestTextures.LeftHalf(Color.red, "HalfRed"));
        var low = MaterialOf(TestTextures.Solid(Color.blue, "Blue"));

        var (pixels, stats) = window.Run(b => Render(b, () =>
        {
            if (higherFirst)
            {
                // With the higher sprite first, its cut-out half must leave no depth behind, or
                // the blue one drawn next would be missing there.
                Draw(path, high, Sprite(0, 0, 3, 1));
                Draw(path, low, Sprite(0, 0, 0, 1));
            }
            else
            {
                Draw(path, low, Sprite(0, 0, 0, 1));
                Draw(path, high, Sprite(0, 0, 3, 1));
            }
        }));

        Assert.Equal(2, stats.drawCalls);
        // The sprites are one unit wide and span -0.5 to 0.5, so -0.25 and 0.25 fall in the middle
        // of the two halves and 0.75 lies outside both.
        AssertColor(Color.red, At(pixels, -0.25f, 0), where: "higher layer's opaque half");
        AssertColor(Color.blue, At(pixels, 0.25f, 0), where: "lower layer through the cut-out half");
        AssertColor(Color.black, At(pixels, 0.75f, 0), where: "background");
    }

    [SkippableTheory]
    [InlineData(Path.Instanced, false, false)]
    [InlineData(Path.Instanced, true, false)]
    [InlineData(Path.Instanced, false, true)]
    [InlineData(Path.Single, true, true)]
    public void Sprite_ShowsTheTextureUpright_AndFlipsMirrorIt(Path path, bool flipX, bool flipY)
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.Quadrants());

        var (pixels, _) = window.Run(b => Render(b, () => Draw(path, material, Sprite(0, 0, 0, 1.6f, flipX, flipY))));

        // Unflipped the texture's top-left (red) is at the screen's top left; each flip swaps a pair.
        Color topLeft = Color.red, topRight = Color.green, bottomLeft = Color.blue, bottomRight = Color.white;
        // With both flips the red corner travels to the bottom right: the first swap gives green,
        // red, white, blue and the second gives white, blue, green, red, in the order top left,
        // top right, bottom left, bottom right.
        if (flipX)
        {
            (topLeft, topRight, bottomLeft, bottomRight) = (topRight, topLeft, bottomRight, bottomLeft);
        }

        if (flipY)
        {
            (topLeft, topRight, bottomLeft, bottomRight) = (bottomLeft, bottomRight, topLeft, topRight);
        }

        // A sprite 1.6 wide reaches 0.8 from its centre, so 0.4 each way is the middle of a
        // quadrant, far from the borders where colours could mix.
        AssertColor(topLeft, At(pixels, -0.4f, 0.4f), where: "top left");
        AssertColor(topRight, At(pixels, 0.4f, 0.4f), where: "top right");
        AssertColor(bottomLeft, At(pixels, -0.4f, -0.4f), where: "bottom left");
        AssertColor(bottomRight, At(pixels, 0.4f, -0.4f), where: "bottom right");
    }

    [SkippableTheory]
    [InlineData(Path.Instanced, 0f, 0.5f, 1f, 0f, 0f)]
    [InlineData(Path.Instanced, 0.5f, 0f, 1f, 1f, 1f)]
    [InlineData(Path.Single, 0.5f, 0.5f, 0f, 1f, 0f)]
    [InlineData(Path.Single, 0f, 0f, 0f, 0f, 1f)]
    public void UvRect_ScaleThenOffsetFromTheBottom_PicksThatPartOfTheTexture(Path path, float offsetX, float offsetY, float r, float g, float b)
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.Quadrants());
        // Half the texture in each direction, moved by the offset. Since v counts from the bottom,
        // the offset (0, 0.5) picks the top-left quadrant, which is red, and (0.5, 0) the
        // bottom-right one, which is white.
        var uv = new Float4(0.5f, 0.5f, offsetX, offsetY);

        var (pixels, _) = window.Run(bk => Render(bk, () => Draw(path, material, Sprite(0, 0, 0, 1.6f), uv)));

        var expected = new Color(r, g, b);
        // Two opposite corners are enough to show that a single quadrant was stretched over the
        // whole sprite.
        AssertColor(expected, At(pixels, -0.5f, 0.5f), where: "top left of the sprite");
        AssertColor(expected, At(pixels, 0.5f, -0.5f), where: "bottom right of the sprite");
    }

    // Drawn far to near the frame skips the depth test; either way a later sprite of the same depth covers an
    // earlier one. A farther sprite drawn after nearer ones, at the end or between them, needs the test.
    [SkippableTheory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(3)]
    public void LaterSpriteOfTheSameLayer_CoversTheEarlier_WithOrWithoutTheDepthTest(int farSpriteAt)
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var red = MaterialOf(TestTextures.Solid(Color.red, "Red"));
        var green = MaterialOf(TestTextures.Solid(Color.green, "Green"));
        var blue = MaterialOf(TestTextures.Solid(Color.blue, "Blue"));

        var (pixels, _) = window.Run(b => Render(b, () =>
        {
            // Farther than what came before, so the frame needs the depth test; it stays under the others.
            void Far(int at)
            {
                // The value -1 matches neither call below, so that case draws no far sprite and
                // keeps the frame in far-to-near order.
                if (farSpriteAt == at)
                {
                    Draw(Path.Instanced, blue, Sprite(0f, 0f, 0, 1.8f));
                }
            }

            // The three squares overlap in a chain: they span -0.4 to 0.2, -0.2 to 0.4 and 0 to
            // 0.6. The middle one takes the other path, so the order must also hold between
            // instanced and single draws.
            Draw(Path.Instanced, red, Sprite(-0.1f, 0f, 2, 0.6f));
            Far(1);
            Draw(Path.Single, green, Sprite(0.1f, 0f, 2, 0.6f));
            Draw(Path.Instanced, red, Sprite(0.3f, 0f, 2, 0.6f));
            Far(3);
        }));

        // Each point is chosen for what lies under it: -0.35 has the first square only, -0.1 the
        // first two, and 0.35 the last two. The point at height 0.6 is above all three, which end
        // at 0.3, but within the far sprite, which reaches 0.9.
        AssertColor(Color.red, At(pixels, -0.35f, 0f), where: "first sprite alone");
        AssertColor(Color.green, At(pixels, -0.1f, 0f), where: "second over the first");
        AssertColor(Color.red, At(pixels, 0.35f, 0f), where: "third over the second");
        AssertColor(farSpriteAt >= 0 ? Color.blue : Color.black, At(pixels, 0f, 0.6f), where: "around them");
    }

    // Instanced quads shrink to their own frame's kept texels: what is left must sit where the whole quad put it.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstancesOfAnAtlas_ShowEachItsOwnFrame_WhereTheWholeQuadWouldPutIt(bool flipX)
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.TwoFrames());
        var block = new MaterialPropertyBlock();
        // One rectangle per instance, in the order of the matrices: the first sprite shows the
        // left half of the sheet, the second the right half.
        block.SetVectorArray(UvId, new[] { new Float4(0.5f, 1f, 0f, 0f), new Float4(0.5f, 1f, 0.5f, 0f) });
        var matrices = new[] { Sprite(-0.5f, 0f, 0, 0.8f, flipX), Sprite(0.5f, 0f, 0, 0.8f, flipX) };

        var (pixels, _) = window.Run(b => Render(b, () => G.DrawMeshInstanced(Quad, 0, material, matrices, 2, block, false, false)));

        // The green block's centre is at (0.75, 0.75) of the left frame, 0.2 from the sprite's centre each way.
        var side = flipX ? -1f : 1f;
        AssertColor(Color.green, At(pixels, -0.5f + side * 0.2f, 0.2f), where: "left frame's block");
        // Mirroring moves the block to the other side of its sprite, so the side that must be
        // empty changes with it; a quad shrunk without regard to the flip would fail here.
        AssertColor(Color.black, At(pixels, -0.5f - side * 0.2f, 0.2f), where: "left frame's cut-out mirror of the block");
        AssertColor(Color.black, At(pixels, -0.5f + side * 0.2f, -0.2f), where: "left frame's cut-out bottom");
        // The right frame is kept whole, so its quad must still reach almost to its edge at 0.4.
        // Both corners are red, which makes the check independent of the flip.
        AssertColor(Color.red, At(pixels, 0.5f - 0.38f, -0.38f), where: "right frame's corner");
        AssertColor(Color.red, At(pixels, 0.5f + 0.38f, 0.38f), where: "right frame's opposite corner");
    }

    /// <summary>
    /// The fourth lerp component is the share of the lerp colour. In the third case red goes from
    /// 0.8 halfway to 1, which is 0.9, and times 0.5 gives 0.45; green goes from 0.4 halfway to 0,
    /// which is 0.2.
    /// </summary>
    [SkippableTheory]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f, 0f, 0.8f, 0.4f, 0.2f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 1f, 1f, 1f, 1f, 0f, 0f, 0.5f, 0.45f, 0.2f, 0.1f)]
    [InlineData(1f, 1f, 1f, 0.5f, 1f, 1f, 1f, 0f, 0.4f, 0.2f, 0.1f)]
    public void Tint_LerpsTowardsLerpColour_ThenMultipliesByMainColour(
        float mr, float mg, float mb, float ma, float lr, float lg, float lb, float la, float er, float eg, float eb)
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.Solid(new Color(0.8f, 0.4f, 0.2f), "Orange"));
        var block = new MaterialPropertyBlock();

        var (pixels, _) = window.Run(b => Render(b, () =>
        {
            block.SetVector(UvId, new Float4(1, 1, 0, 0));
            block.SetColor(MainColorId, new Color(mr, mg, mb, ma));
            block.SetColor(LerpColorId, new Color(lr, lg, lb, la));
            G.DrawMesh(Quad, Sprite(0, 0, 0, 1), material, 0, null, 0, block, false, false);
        }));

        // The last row is half transparent over the black background.
        AssertColor(new Color(er, eg, eb), At(pixels, 0, 0), where: "tinted texel");
    }

    /// <summary>
    /// The flush interval and the way the arrays are handed over may vary, but the counts and the
    /// picture must not.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, false)]
    [InlineData(100, false)]
    [InlineData(100, true)]
    public void ThousandAndTwentyFourInstances_OfOneTexture_AreTwoDrawsInOneBatch(int flushInterval, bool shared)
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.Solid(Color.green, "Green"));
        var matrices = new Float4x4[1024];
        for (var i = 0; i < 1024; i++)
        {
            // A 32 x 32 grid of small squares filling the view, row 0 at the bottom.
            var x = -1f + (i % 32 + 0.5f) * (2f / 32);
            // The integer division gives the row and the remainder above gives the column.
            // Instance 33 is in column 1 of row 1, and centres are 0.0625 apart, which leaves gaps
            // of 0.0225 between squares 0.04 wide.
            var y = -1f + (i / 32 + 0.5f) * (2f / 32);
            matrices[i] = Sprite(x, y, 0, 0.04f);
        }

        // Flushed to the driver every 100 instances or not at all, the frame is the same.
        var (pixels, stats) = window.Run(b =>
        {
            // The backend outlives this test, so its interval is saved and restored even if
            // rendering throws.
            var saved = b.InstanceFlushInterval;
            b.InstanceFlushInterval = flushInterval;
            try
            {
                return Render(b, () =>
                {
                    if (shared)
                    {
                        // Read in place by the window, as the sprite batches are, with whole-texture rectangles.
                        var whole = Enumerable.Repeat(new Float4(1, 1, 0, 0), 1023).ToArray();
                        // Because the arrays are read in place, they must stay unchanged until the
                        // frame has been drawn. Both calls pass the same rectangles; the second
                        // has one instance and needs only the first entry.
                        G.drawList.AddMeshInstancedShared(Quad, 0, material, matrices, 1023, UvId, whole);
                        G.drawList.AddMeshInstancedShared(Quad, 0, material, new[] { matrices[1023] }, 1, UvId, whole);
                        return;
                    }

                    G.DrawMeshInstanced(Quad, 0, material, matrices, 1023);
                    G.DrawMeshInstanced(Quad, 0, material, matrices.AsSpan(1023, 1));
                });
            }
            finally
            {
                b.InstanceFlushInterval = saved;
            }
        });

        Assert.Equal(2, stats.instancedCalls);
        Assert.Equal(2, stats.drawCalls);
        // Two calls next to each other with the same mesh and material form one batch, while each
        // still counts as a draw of its own.
        Assert.Equal(1, stats.batches);
        Assert.Equal(1024, stats.instances);
        // The fourth column of a matrix holds the translation, so c3 is the centre of that
        // instance.
        AssertColor(Color.green, At(pixels, matrices[0].c3.x, matrices[0].c3.y), where: "first instance");
        AssertColor(Color.green, At(pixels, matrices[1022].c3.x, matrices[1022].c3.y), where: "last of the first call");
        AssertColor(Color.green, At(pixels, matrices[1023].c3.x, matrices[1023].c3.y), where: "the one of the second call");
        // Half a spacing to the right, 0.03125, is midway between two squares, whose edges are
        // only 0.02 from their centres.
        AssertColor(Color.black, At(pixels, matrices[0].c3.x + 1f / 32, matrices[0].c3.y), where: "gap between instances");
    }

    [SkippableFact]
    public void InstancedDraws_OfTexturesTakenInTurn_KeepEachItsOwnTextureAndPlace()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var red = MaterialOf(TestTextures.Solid(Color.red, "Red"));
        var green = MaterialOf(TestTextures.Solid(Color.green, "Green"));

        // Red, green, red: only draws next to each other may share a batch.
        var (pixels, stats) = window.Run(b => Render(b, () =>
        {
            G.DrawMeshInstanced(Quad, 0, red, new[] { Sprite(-0.5f, 0.5f, 0, 0.5f), Sprite(0.5f, 0.5f, 0, 0.5f) }, 2);
            G.DrawMeshInstanced(Quad, 0, green, new[] { Sprite(-0.5f, -0.5f, 0, 0.5f) }, 1);
            G.DrawMeshInstanced(Quad, 0, red, new[] { Sprite(0.5f, -0.5f, 0, 0.5f) }, 1);
        }));

        // The instances add up as 2 + 1 + 1. Grouping by texture regardless of order would give
        // two batches instead of three.
        Assert.Equal((3, 3, 4), (stats.drawCalls, stats.batches, stats.instances));
        AssertColor(Color.red, At(pixels, -0.5f, 0.5f), where: "first instance of the first draw");
        AssertColor(Color.red, At(pixels, 0.5f, 0.5f), where: "second instance of the first draw");
        AssertColor(Color.green, At(pixels, -0.5f, -0.5f), where: "the green draw");
        AssertColor(Color.red, At(pixels, 0.5f, -0.5f), where: "the last draw, after the green one");
        AssertColor(Color.black, At(pixels, 0f, 0f), where: "between the sprites");
    }

    [SkippableTheory]
    [InlineData(Path.Instanced)]
    [InlineData(Path.Single)]
    public void MeshOfMoreCornersThanOneUniformWindow_IsDrawnWhole(Path path)
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.Quadrants());
        // 40 strips make 240 corners, enough to pass the limit that the test is about.
        var strips = Strips(40);

        var (pixels, _) = window.Run(b => Render(b, () =>
        {
            var matrix = Sprite(0, 0, 0, 1.6f);
            if (path == Path.Instanced)
            {
                G.DrawMeshInstanced(strips, 0, material, new[] { matrix }, 1);
            }
            else
            {
                G.DrawMesh(strips, matrix, material, 0);
            }
        }));

        // The last strips (right of the quad) come from the second window of corners.
        AssertColor(Color.red, At(pixels, -0.7f, 0.7f), where: "top left, first strips");
        // At 0.7 on a sprite 1.6 wide, u is 0.9375, which falls in strip 37 of 0 to 39. Corners
        // lost or misplaced after the first window would show here.
        AssertColor(Color.green, At(pixels, 0.7f, 0.7f), where: "top right, last strips");
        AssertColor(Color.white, At(pixels, 0.7f, -0.7f), where: "bottom right, last strips");
    }

    [SkippableFact]
    public void SceneSpriteRenderer_IsDrawnWithItsPivotOnTheObject_AndStacksByDepth()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var texture = TestTextures.Quadrants();
        var lower = MaterialOf(TestTextures.Solid(Color.blue, "Blue"));
        var boss = new SceneObject("Boss");
        try
        {
            // The depth is set on the object itself and must place it in front of layer 0, where
            // the blue sprite lies.
            boss.transform.position = new System.Numerics.Vector3(0, 0, -1.5f);
            // Nothing in the callback below draws this component. Being in the scene has to be
            // enough, which is why two draw calls are expected from one explicit Draw.
            var renderer = boss.AddComponent<SpriteRenderer>();
            // 4 pixels at 4 pixels a unit: one unit square with its pivot at the bottom left.
            renderer.sprite = new Sprite(texture, new Rect(0, 0, 4, 4), default, default, "Quadrants", 4f);

            // The lower layer is queued before the renderer and drawn over the whole view.
            var (pixels, stats) = window.Run(b => Render(b, () => Draw(Path.Instanced, lower, Sprite(0, 0, 0, 2))));

            Assert.Equal(2, stats.drawCalls);
            // With the pivot on the object at the origin, the square spans 0 to 1 on both axes, so
            // its top-left quadrant is centred on (0.25, 0.75).
            AssertColor(Color.red, At(pixels, 0.25f, 0.75f), where: "sprite's top left");
            AssertColor(Color.white, At(pixels, 0.75f, 0.25f), where: "sprite's bottom right");
            AssertColor(Color.blue, At(pixels, -0.5f, -0.5f), where: "lower layer beside the sprite");
        }
        finally
        {
            // The scene is static, so an object left in it would also be drawn in the frames of
            // later tests.
            BattleCore.Engine.Scene.Scene.Clear();
        }
    }

    // The unit quad cut into vertical strips: two triangles (six corners) each.
    private static Mesh Strips(int count)
    {
        // Neighbouring strips share an edge, so there is one edge more than strips, with two
        // vertices each: 82 for 40 strips. The even index is the bottom end of an edge and the odd
        // one the top.
        var vertices = new Float3[(count + 1) * 2];
        var uv = new Float2[vertices.Length];
        for (var i = 0; i <= count; i++)
        {
            var u = i / (float)count;
            vertices[i * 2] = new Float3(u - 0.5f, -0.5f, 0);
            vertices[i * 2 + 1] = new Float3(u - 0.5f, 0.5f, 0);
            uv[i * 2] = new Float2(u, 0);
            uv[i * 2 + 1] = new Float2(u, 1);
        }

        var triangles = new int[count * 6];
        for (var i = 0; i < count; i++)
        {
            var b = i * 2;
            // Both triangles start at the bottom left and turn the same way, counter-clockwise
            // with y up. For strip 1, b is 2 and the corners are 2, 4, 5 and 2, 5, 3.
            int[] strip = [b, b + 2, b + 3, b, b + 3, b + 1];
            strip.CopyTo(triangles, i * 6);
        }

        return new Mesh(vertices, uv, triangles, "Strips");
    }

    /// <summary>
    /// Queues one sprite on the chosen path, with a property block of its own so that no rectangle
    /// carries over from another draw. Without uv both paths must show the whole texture: the
    /// single one is given scale 1 and offset 0, while the instanced one gets no rectangle array
    /// and relies on the default.
    /// </summary>
    private static void Draw(Path path, Material material, Float4x4 matrix, Float4? uv = null)
    {
        var block = new MaterialPropertyBlock();
        if (path == Path.Instanced)
        {
            if (uv is { } u)
            {
                block.SetVectorArray(UvId, new[] { u });
            }

            G.DrawMeshInstanced(Quad, 0, material, new[] { matrix }, 1, block, false, false);
        }
        else
        {
            block.SetVector(UvId, uv ?? new Float4(1, 1, 0, 0));
            G.DrawMesh(Quad, matrix, material, 0, null, 0, block, false, false);
        }
    }
}
