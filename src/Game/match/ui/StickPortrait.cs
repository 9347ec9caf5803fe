using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Match;

/// <summary>
/// A stick figure drawn inside an interface rectangle, wearing a skin's colours and moving by a named pose loop
/// (the podium and boss-result figures). Names with "Happy" cheer, "Cry" slump, anything else idles.
/// </summary>
public sealed class StickPortrait : Graphic
{
    static DataManager? Data => DataManager.Optional;

    public enum Mood { Idle, Happy, Cry }

    Color _body = MatchIcons.Ink, _head = MatchIcons.Ink, _accent = MatchIcons.Ink;
    Accessory _accessory;
    float _start;
    float _tempo = 1f;

    public string SkinName { get; private set; } = "";
    /// <summary>The animation playing on the first track, and whether it loops.</summary>
    public string AnimationName { get; private set; } = "";
    public bool Loop { get; private set; }
    public Mood CurrentMood { get; private set; }

    public void SetSkin(Skin? skin)
    {
        SkinName = skin?.skinName ?? "";
        var look = skin?.look ?? new SkinLook();
        _body = MatchIcons.ParseColor(look.bodyColor, MatchIcons.Ink);
        _head = MatchIcons.ParseColor(look.headColor, _body);
        _accent = MatchIcons.ParseColor(look.accessoryColor, _head);
        _accessory = look.accessory;
        // white figures would vanish on the light panels
        if (_body.R + _body.G + _body.B > 2.6f) _body = new Color(0.3f, 0.3f, 0.34f);
        if (_head.R + _head.G + _head.B > 2.6f) _head = new Color(0.3f, 0.3f, 0.34f);
    }

    public void SetSkin(string skinName)
    {
        var skin = Data?.GetSkin(skinName);
        if (skin != null) SetSkin(skin);
        else SkinName = skinName ?? "";
    }

    public void SetAnimation(int track, string name, bool loop)
    {
        AnimationName = name ?? "";
        Loop = loop;
        CurrentMood = AnimationName.Contains("Cry", StringComparison.Ordinal) ? Mood.Cry
            : AnimationName.Contains("Happy", StringComparison.Ordinal) ? Mood.Happy : Mood.Idle;
        // the number in a pose name sets its pace, so neighbours on the podium do not move as one
        int digit = 0;
        foreach (char c in AnimationName) if (c >= '0' && c <= '9') digit = c - '0';
        _tempo = 0.8f + 0.08f * digit;
        _start = IsDestroyed ? 0f : Runtime.Time.UnscaledTime;
    }

    protected override void Draw(IRenderer renderer, float groupAlpha, float now)
    {
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var tint = DrawColor(groupAlpha, now);
        if (tint.A <= 0f) return;
        float t = (now - _start) * _tempo;
        // figure height: from the feet to the top of the head it takes about 0.95 of it
        float u = MathF.Min(r.Width * 0.8f, r.Height * 0.95f);
        float line = MathF.Max(2f, u * 0.045f);
        var foot = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height - u * 0.04f);
        float bounce = 0f, lean = 0f, headDrop = 0f;
        float armL, armR; // angles from straight down, radians, positive outwards
        switch (CurrentMood)
        {
            case Mood.Happy:
                bounce = MathF.Abs(MathF.Sin(t * 5f)) * u * 0.08f;
                armL = 2.5f + 0.3f * MathF.Sin(t * 10f);
                armR = 2.5f + 0.3f * MathF.Sin(t * 10f + 1.5f);
                break;
            case Mood.Cry:
                lean = 0.12f;
                headDrop = u * 0.05f;
                armL = 0.25f + 0.05f * MathF.Sin(t * 6f);
                armR = 0.25f + 0.05f * MathF.Sin(t * 6f + 2f);
                break;
            default:
                bounce = (0.5f + 0.5f * MathF.Sin(t * 2.5f)) * u * 0.015f;
                armL = 0.45f + 0.06f * MathF.Sin(t * 2.5f);
                armR = 0.45f + 0.06f * MathF.Sin(t * 2.5f + 0.8f);
                break;
        }
        var body = _body * tint;
        var head = _head * tint;
        var hip = foot + new Vector2(0, -u * 0.42f - bounce);
        var neck = hip + new Vector2(MathF.Sin(lean) * u * 0.3f, -MathF.Cos(lean) * u * 0.3f);
        float legSpread = u * 0.14f;
        renderer.DrawLine(hip, foot + new Vector2(-legSpread, -bounce * 0.5f), line, body);
        renderer.DrawLine(hip, foot + new Vector2(legSpread, -bounce * 0.5f), line, body);
        renderer.DrawLine(hip, neck, line, body);
        float arm = u * 0.26f;
        var shoulder = Vector2.Lerp(hip, neck, 0.85f);
        renderer.DrawLine(shoulder, shoulder + new Vector2(-MathF.Sin(armL) * arm, MathF.Cos(armL) * arm), line, body);
        renderer.DrawLine(shoulder, shoulder + new Vector2(MathF.Sin(armR) * arm, MathF.Cos(armR) * arm), line, body);
        float hr = u * 0.1f;
        var headAt = neck + new Vector2(MathF.Sin(lean) * hr, -hr + headDrop);
        renderer.DrawCircle(headAt, hr, head);
        if (_accessory != Accessory.None)
            renderer.DrawLine(headAt + new Vector2(-hr, -hr * 0.6f), headAt + new Vector2(hr, -hr * 0.6f), line * 0.9f, _accent * tint);
        if (CurrentMood == Mood.Cry)
        {
            // a tear that falls and starts again
            float k = (t * 1.5f) % 1f;
            renderer.DrawCircle(headAt + new Vector2(hr * 0.45f, hr * (0.1f + 1.2f * k)), MathF.Max(1.5f, hr * 0.14f),
                new Color(0.35f, 0.6f, 1f, tint.A * (1f - k)));
        }
    }
}
