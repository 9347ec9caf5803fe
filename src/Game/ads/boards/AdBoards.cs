/*
 * Builds the scene objects of the in-game ad boards in code. CreateManager makes the manager with
 * its two providers below it and switches it on only once it is wired, since AdCanvasHelper.Awake
 * reads what is set here. BuildTestBoard assembles the template boards the test provider gets, and
 * ShowPicture later puts a house picture's title on one of their surfaces.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Game.Ads.Boards;

/// <summary>The board manager as the game sets it up: the test provider with its board templates, and the two service providers.</summary>
public static class AdBoards
{
    /// <summary>Behind the fighters, in front of the sky and the far scenery.</summary>
    public const int BoardOrder = -20;

    public static AdCanvasHelper CreateManager(Runtime runtime)
    {
        var go = new GameObject(runtime, "AdCanvasHelper");
        // Kept inactive while the providers and the default picture are assigned, because the
        // manager's Awake registers the contents of listAdRes and names textureDefault.
        go.SetActive(false);
        var manager = go.AddComponent<AdCanvasHelper>();
        manager.textureDefault = new BoardPicture { title = "INKBLADE", line = "Draw. Fight. Win.", color = new Color(0.85f, 0.22f, 0.2f) };

        var test = new GameObject(runtime, "AdTestHelper");
        test.Transform.SetParent(go.Transform, false);
        var testProvider = test.AddComponent<AdTestHelper>();
        // The type is the key under which the manager registers the provider, so it has to be set
        // before activation and differ from the other provider's.
        testProvider.TypeAdCanvas = AdCanvasType.GadsMe;
        testProvider.AdsPrefabs = new[]
        {
            BuildTestBoard(runtime, AdCanvasSize.Size6x5, test.Transform),
            BuildTestBoard(runtime, AdCanvasSize.Size4x3Video, test.Transform),
        };

        var adverty = new GameObject(runtime, "AdvertyHelper");
        adverty.Transform.SetParent(go.Transform, false);
        var advertyProvider = adverty.AddComponent<AdvertyHelper>();
        advertyProvider.TypeAdCanvas = AdCanvasType.AdVerty;

        // The order counts when the configured rotation is empty: initListAdcanvas then takes the
        // providers in this order.
        manager.listAdRes.Add(testProvider);
        manager.listAdRes.Add(advertyProvider);
        go.SetActive(true);
        return manager;
    }

    /// <summary>A billboard on two posts; its picture faces away from the view until the level turns the board round.</summary>
    public static AdTestObject BuildTestBoard(Runtime runtime, AdCanvasSize size, Transform? parent)
    {
        // 6.4 by 4.8 is the 4:3 shape; any other size gets the 6 by 5 face.
        var (w, h) = size == AdCanvasSize.Size4x3Video ? (6.4f, 4.8f) : (6f, 5f);
        var go = new GameObject(runtime, "AdTestObject " + size);
        if (parent != null) go.Transform.SetParent(parent, false);
        var board = go.AddComponent<AdTestObject>();
        board.adType = size;

        var face = new GameObject(runtime, "Face");
        face.Transform.SetParent(go.Transform, false);
        face.Transform.Yaw = 180f;
        // Lifts the face so that its lower edge is 1.2 above the board's origin: with h = 5 the
        // centre is at 2.5 + 1.2 = 3.7.
        face.Transform.LocalPosition = new Vector2(0, h * 0.5f + 1.2f);

        foreach (float x in new[] { -w * 0.32f, w * 0.32f })
        {
            // Each post is 1.4 high and centred 0.6 below the face's lower edge, so it reaches 0.1
            // into the face and 0.1 below the board's origin. With w = 6 the posts stand at -1.92
            // and 1.92.
            var post = ShapeRenderer.Create(runtime, face.Transform, "Post", new Vector2(x, -h * 0.5f - 0.6f), new Vector2(0.3f, 1.4f), new Color(0.3f, 0.27f, 0.25f), BoardOrder - 1);
            board.listObBoard.Add(post.GameObject);
        }
        // Drawing orders go up from back to front: posts -21, frame -20, surface -19, texts and
        // play sign -18. The frame is 0.3 larger than the surface each way, which leaves a border
        // of 0.15.
        var frame = ShapeRenderer.Create(runtime, face.Transform, "Frame", Vector2.Zero, new Vector2(w + 0.3f, h + 0.3f), new Color(0.18f, 0.17f, 0.2f), BoardOrder);
        board.listObBoard.Add(frame.GameObject);
        var surface = ShapeRenderer.Create(runtime, face.Transform, "Surface", Vector2.Zero, new Vector2(w, h), new Color(0.96f, 0.95f, 0.9f), BoardOrder + 1);
        surface.Shape = ShapeKind.RoundedRect;
        surface.CornerRadius = 0.2f;

        var pictureGo = new GameObject(runtime, "Picture");
        pictureGo.Transform.SetParent(surface.Transform, false);
        var text = pictureGo.AddComponent<WorldText>();
        text.Height = h * 0.17f;
        text.Bold = true;
        text.SortingOrder = BoardOrder + 2;
        text.Offset = new Vector2(0, h * 0.08f);
        var lineGo = new GameObject(runtime, "Line");
        lineGo.Transform.SetParent(surface.Transform, false);
        var line = lineGo.AddComponent<WorldText>();
        line.Height = h * 0.09f;
        line.Color = new Color(0.2f, 0.2f, 0.24f);
        line.OutlineWidth = 0;
        line.SortingOrder = BoardOrder + 2;
        line.Offset = new Vector2(0, -h * 0.22f);
        board.listAdInfo.Add(new AdTestInfo { mesh = surface, picture = text });
        // No picture text here, so ShowPicture passes over this entry and the title colours are
        // not applied to the line.
        board.listAdInfo.Add(new AdTestInfo { mesh = line, picture = null });
        if (size == AdCanvasSize.Size4x3Video)
        {
            var play = ShapeRenderer.Create(runtime, surface.Transform, "Play", new Vector2(0, -h * 0.32f), Vector2.One, new Color(0.85f, 0.22f, 0.2f), BoardOrder + 2);
            play.SetPoints(stackalloc Vector2[] { new(-0.35f, -0.4f), new(-0.35f, 0.4f), new(0.45f, 0f) });
            board.listAdInfo.Add(new AdTestInfo { mesh = play });
        }
        board.Lines = line;
        return board;
    }


    internal static void ShowPicture(AdTestInfo info, BoardPicture picture)
    {
        // Writes only the title with its colour and outline; picture.line is not used here.
        if (info.picture == null) return;
        info.picture.Text = picture.title;
        info.picture.Color = picture.color;
        info.picture.OutlineColor = new Color(0.1f, 0.1f, 0.12f);
        info.picture.OutlineWidth = 0.04f;
    }
}
