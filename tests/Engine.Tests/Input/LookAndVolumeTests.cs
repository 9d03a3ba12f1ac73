/*
 * Checks that player settings reach the values a game reads: inverted look through the action map,
 * and sound volume through the loudness of playing voices. Both tests set the option on a headless
 * setup of their own and run a frame before asserting, because input and volumes are taken in by
 * the frame.
 */
using System.Numerics;
using Bladeholm.Engine.Tests.UI;
using Xunit;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.Input;

public sealed class LookAndVolumeTests
{
    [Theory]
    [InlineData(false, 1f, 2f)]
    [InlineData(true, 1f, -2f)]
    public void Invert_look_turns_the_mouse_and_the_stick_upside_down_and_leaves_the_sideways_look(bool invert, float x, float y)
    {
        using var f = new UiFixture();
        f.Actions.InvertLook = invert;
        f.Move(new Vector2(100, 100));
        // The pointer travels (10, -20) pixels, which reads as (1, 2): a tenth of the distance,
        // with up the screen positive. Inverting turns the 2 into -2.
        f.Frame(s => { s.CursorLocked = true; s.SetPointer(new Vector2(110, 80)); });
        Assert.Equal(new Vector2(x, y), f.Actions.GetAxis2D(PlayActions.Look));

        f.Frame(s => { s.CursorLocked = false; s.SetGamepadAxis(GamepadAxis.RightY, 1f); });
        Assert.Equal(invert ? -1f : 1f, f.Actions.GetAxis2D(PlayActions.Look).Y, 3);

        // Moving is never turned round.
        f.Frame(s => s.SetKey(Key.W, true));
        Assert.Equal(1f, f.Actions.GetAxis2D(PlayActions.Move).Y, 3);
    }

    [Fact]
    public void The_sound_volume_scales_every_voice_but_music_on_top_of_the_master_volume()
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Silent("tone", 5f);
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.IsMusic = true;
        var hit = new SceneObject("hit").AddComponent<AudioSource>();
        foreach (var s in new[] { music, hit })
        {
            s.Clip = clip;
            s.Volume = 0.8f;
            s.Play();
        }

        host.Runtime.Audio.MasterVolume = 0.5f;
        host.Runtime.Audio.SoundVolume = 0.25f;
        host.Step();
        // Music hears only the master volume, 0.8 * 0.5 = 0.4; the hit is scaled by the sound
        // volume too, 0.8 * 0.5 * 0.25 = 0.1.
        Assert.Equal(0.4f, music.HeardVolume, 4);
        Assert.Equal(0.1f, hit.HeardVolume, 4);
        hit.Stop();
        Assert.Equal(0f, hit.HeardVolume);
    }
}
