using BusCity.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BusCity.FrameBench;

/// <summary>
/// The yardstick: a plain window that only draws <c>sprites</c> textured quads a frame, paced like the
/// game (our pacer, no vsync, no fixed step), so the game's intervals can be set beside what the
/// platform and software GL give with nothing else going on.
/// </summary>
internal sealed class BareGame : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly FramePacer _pacer = new(120);
    private readonly int _sprites;
    private readonly long _frames;
    private SpriteBatch? _batch;
    private Texture2D? _texture;
    private Vector2[] _at = Array.Empty<Vector2>();
    private float[] _turn = Array.Empty<float>();
    private long _done;

    public BareGame(int width, int height, int sprites, long frames)
    {
        _sprites = sprites;
        _frames = frames;
        Intervals = new FrameIntervals(frames);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
    }

    public FrameIntervals Intervals { get; }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        // A made-up 96 × 48 picture with soft edges, about the size of a car in the game.
        const int w = 96, h = 48;
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float edge = MathF.Min(MathF.Min(x, w - 1 - x), MathF.Min(y, h - 1 - y)) / 4f;
                byte a = (byte)(255 * Math.Clamp(edge, 0f, 1f));
                px[y * w + x] = new Color((byte)(x * 2 * a / 255), (byte)(y * 4 * a / 255), (byte)(160 * a / 255), a);
            }
        _texture = new Texture2D(GraphicsDevice, w, h);
        _texture.SetData(px);
        var random = new Random(1);
        _at = new Vector2[_sprites];
        _turn = new float[_sprites];
        for (int i = 0; i < _sprites; i++)
        {
            _at[i] = new Vector2(random.NextSingle() * _graphics.PreferredBackBufferWidth, random.NextSingle() * _graphics.PreferredBackBufferHeight);
            _turn[i] = random.NextSingle() * MathF.Tau;
        }
    }

    protected override void Update(GameTime gameTime)
    {
        Intervals.Add(_pacer.Wait());
        for (int i = 0; i < _turn.Length; i++) _turn[i] += 0.01f;
        if (++_done >= _frames) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(60, 110, 60));
        var scale = _graphics.PreferredBackBufferWidth / 540f;
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (int i = 0; i < _at.Length; i++)
            _batch.Draw(_texture, _at[i], null, Color.White, _turn[i], new Vector2(48, 24), scale, SpriteEffects.None, 0f);
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        _texture?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
