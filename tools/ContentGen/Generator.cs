namespace Tumble.ContentGen;

/// <summary>Builds the complete content set; the order of additions does not affect the output.</summary>
public static class Generator
{
    public static ContentSet Build()
    {
        var c = new ContentSet();
        AddMeshes(c);
        AddDice(c);
        AddBoardTextures(c);
        AddSprites(c);
        AddSounds(c);
        AddDesktopEntry(c);
        c.Add("README.md", "this file", Readme.Build(c));
        return c;
    }

    private static void AddDesktopEntry(ContentSet c)
    {
        foreach (int size in DesktopEntry.IconSizes)
            c.Add($"icon/tumble_{size}.png", $"{size} x {size} application icon: the classic die", DesktopEntry.Icon(size).ToPng());
        c.Add("icon/tumble.desktop", "Linux desktop entry (Exec is set to the unpacked executable on install)", DesktopEntry.File());
    }

    private static void AddSounds(ContentSet c)
    {
        void Sound(string name, string description, byte[] wav) => c.Add($"sound/{name}.wav", description, wav);

        Sound("step_0", "die tipping onto the board: damped wooden knock", Sounds.Step(0));
        Sound("step_1", "die step, brighter plastic knock", Sounds.Step(1));
        Sound("stop_0", "die coming to rest: double clack", Sounds.Stop(0));
        Sound("stop_1", "cat-paw die at rest: squeaky mew", Sounds.Stop(1));
        Sound("click", "UI button click", Sounds.Click());
        Sound("get_star", "star pick-up: bell arpeggio", Sounds.GetStar());
        Sound("get_coin", "coin pick-up ping", Sounds.GetCoin());
        Sound("clear", "stage clear fanfare", Sounds.Clear());
        Sound("gameover", "out of flicks: gentle descending notes", Sounds.GameOver());
        Sound("buy", "shop purchase: register ching", Sounds.Buy());
        Sound("daily", "daily reward sparkle", Sounds.Daily());
        Sound("bgm", "20 s seamless background loop, 22050 Hz, peak -12 dBFS", Music.Bgm());
    }

    private static void AddSprites(ContentSet c)
    {
        void Sprite(string name, string description, Raster r) => c.Add($"sprite/{name}.png", description, r.ToPng());

        Sprite("flick_icon", "64 x 64 die icon, one per flick left", Icons.FlickIcon(DiceTextures.Atlas(DieDesigns.Classic)));
        Sprite("star", "gold star", Sprites.StarIcon(true));
        Sprite("star_empty", "dim star, not yet earned", Sprites.StarIcon(false));
        for (int n = 0; n <= 3; n++)
            Sprite($"stars_{n}", $"256 x 96 row of three stars, {n} lit", Sprites.StarRow(n));
        Sprite("lock", "padlock for locked stages", Sprites.Lock());
        Sprite("trophy", "gold cup", Sprites.Trophy());
        Sprite("coin", "copper coin", Sprites.Coin());
        Sprite("highscore", "256 x 96 ribbon banner, text drawn by the UI", Sprites.HighScore());
        Sprite("panel", "white panel, radius 32, 1-px border; 9-slice border 40", Sprites.Panel());
        Sprite("button", "white button, radius 40, bottom lip; 9-slice border 44", Sprites.Button());
        Sprite("circle", "white disc", Sprites.Circle());
        Sprite("graph_bar", "64 x 128 bar of the score chart; 9-slice border 22", Sprites.GraphBar(own: false));
        Sprite("graph_bar_own", "64 x 128 the player's own bar of the score chart; 9-slice border 22", Sprites.GraphBar(own: true));
        Sprite("day_cell", "192 x 192 daily reward card", Sprites.DayCell());
        Sprite("gift", "gift box", Sprites.Gift());
        Sprite("check", "green badge with a white tick", Sprites.Check());
        Sprite("sound_on", "glyph (white, tint it): speaker with waves", Icons.SoundOn());
        Sprite("sound_off", "glyph (white, tint it): speaker with a cross", Icons.SoundOff());
        Sprite("shop", "glyph (white, tint it): shopping cart", Icons.Shop());
        Sprite("close", "96 x 96 glyph (white, tint it): X", Icons.Close());
        Sprite("retry", "glyph (white, tint it): circular arrow", Icons.Retry());
        Sprite("next", "glyph (white, tint it): play arrow", Icons.Next());
        Sprite("home", "glyph (white, tint it): four squares, stage select", Icons.Home());
        Sprite("board", "glyph (white, tint it): corner brackets round a diamond, the whole board", Icons.Board());
        Sprite("arrow", "glyph (white, tint it): chevron pointing right, a roll's direction", Icons.Arrow());
        AddEditorCells(c);
    }

    private static void AddEditorCells(ContentSet c)
    {
        void Cell(string name, string description, Raster r) => c.Add($"sprite/cell_{name}.png", "64 x 64 editor cell: " + description, r.ToPng());

        Cell("empty", "empty, a faint outline", CellSprites.Empty());
        Cell("slab", "floor slab (white, tinted per tile)", CellSprites.Floor());
        Cell("block", "raised block (white, tinted per tile)", CellSprites.Block());
        Cell("block_low", "lowered block (white, tinted per tile)", CellSprites.LoweredBlock());
        Cell("start", "start pad", CellSprites.Start());
        Cell("goal", "goal ring with its flag", CellSprites.Goal());
        Cell("switch", "switch button", CellSprites.Switch(false));
        Cell("switch_once", "one-shot switch button with a broken ring", CellSprites.Switch(true));
        Cell("star", "gold star on a slab", CellSprites.Star());
        Cell("coin", "copper coin on a slab", CellSprites.Coin());
        Cell("unknown", "a tile index the palette does not know", CellSprites.Unknown());
        Cell("cursor", "highlight frame over the cell under the pointer (white, tint it)", CellSprites.Cursor());
    }

    private static void AddBoardTextures(ContentSet c)
    {
        c.Add("tex/tile.png", "near-white slab texture with a soft bevel rim, tinted per tile", BoardTextures.Tile().ToPng());
        c.Add("tex/tile_stripes.png", "slab texture with diagonal stripes: switch blocks of switch 1 in colour-blind mode", BoardTextures.MarkedTile(BoardTextures.SwitchMark.Stripes).ToPng());
        c.Add("tex/tile_dots.png", "slab texture with a grid of dots: switch blocks of switch 2 in colour-blind mode", BoardTextures.MarkedTile(BoardTextures.SwitchMark.Dots).ToPng());
        c.Add("tex/switch_stripes.png", "switch button with diagonal stripes: switch 1 in colour-blind mode", BoardTextures.MarkedButton(BoardTextures.SwitchMark.Stripes).ToPng());
        c.Add("tex/switch_dots.png", "switch button with a grid of dots: switch 2 in colour-blind mode", BoardTextures.MarkedButton(BoardTextures.SwitchMark.Dots).ToPng());
        c.Add("tex/white.png", "4 x 4 white, for plainly coloured meshes", BoardTextures.White().ToPng());
        c.Add("tex/star.png", "gold gradient for star.obj", BoardTextures.Star().ToPng());
        c.Add("tex/coin.png", "copper coin face for coin.obj", BoardTextures.Coin().ToPng());
    }

    private static void AddDice(ContentSet c)
    {
        var atlases = new Dictionary<string, Raster>();
        foreach (var d in DieDesigns.Textured)
        {
            atlases[d.Name] = DiceTextures.Atlas(d);
            c.Add($"tex/{d.Name}.png", Describe(d), atlases[d.Name].ToPng());
        }
        var thumbs = DieDesigns.Thumbnails();
        for (int i = 0; i < thumbs.Length; i++)
        {
            var (design, radius) = thumbs[i];
            var atlas = atlases.GetValueOrDefault(design.Name) ?? DiceTextures.Atlas(design);
            string shape = radius == DieShape.BallCornerRadius ? "ball die" : "die";
            c.Add($"sprite/thumb_{i:00}.png", $"thumbnail {i}: {shape}, {design.Name}", Thumbnails.Render(atlas, radius, 128).ToPng());
        }
    }

    private static string Describe(DieDesign d) =>
        d.AllFaces > 0 ? $"stop-step die atlas: every face shows {d.AllFaces}"
        : d.Style == PipStyle.Paw ? "cat-paw die atlas: cream body, pink paw prints as pips"
        : d == DieDesigns.Classic ? "classic die atlas: ivory body, black pips, large red 1"
        : $"die atlas: {d.Name["dice_color_".Length..]} body, {(d.Pip.Luma > 0.5 ? "white" : "dark")} pips";

    private static void AddMeshes(ContentSet c)
    {
        void Mesh(string name, string description, MeshBuilder m) =>
            c.Add($"mesh/{name}.obj", description, ObjWriter.Write(m, $"Tumble {name}: {description}\nGenerated by tools/ContentGen; do not edit."));

        Mesh("dice2", "die of edge 1, corner radius 0.12, centred; faces map to the die atlas", DieMesh.Build(DieShape.CornerRadius, 2, 5));
        Mesh("dice4", "ball-like die of edge 1, corner radius 0.35, centred; same atlas layout", DieMesh.Build(DieShape.BallCornerRadius, 2, 7));
        Mesh("tile_slab", "floor slab, 0.96 x 0.96, top at y = 0, bottom at y = -0.35", TileMeshes.Slab());
        Mesh("tile_block", "raised block, 0.96 x 0.96, top at y = 0.4, bottom at y = -0.35", TileMeshes.Block());
        Mesh("tile_slab_coarse", "floor slab as tile_slab with one step per rounding, for a board drawn small", TileMeshes.CoarseSlab());
        Mesh("tile_block_coarse", "raised block as tile_block with one step per rounding, for a board drawn small", TileMeshes.CoarseBlock());
        Mesh("tile_button", "round switch button, radius 0.28, y = 0 to 0.08, no underside", TileMeshes.Button());
        Mesh("tile_button_coarse", "the switch button with 16 segments round, for a board drawn small", TileMeshes.Button(16, 2));
        Mesh("goal_marker", "goal ring (radius 0.38) with a flag on a 0.9 pole at the -x/+z corner, one mesh", PropMeshes.GoalMarker());
        Mesh("star", "puffy five-pointed star, about 0.5 across, in the XY plane, point toward +Y", PropMeshes.Star());
        Mesh("coin", "coin of radius 0.22 and thickness 0.06 with a raised rim, facing +-Z; both faces map to coin.png", PropMeshes.Coin());
        Mesh("star_coarse", "the star with 20 outline points and 2 rings a face, for a board drawn small", PropMeshes.Star(20, 2));
        Mesh("coin_coarse", "the coin with 16 segments round, for a board drawn small", PropMeshes.Coin(16));
    }
}
