/*
 * Applies LevelHitSounds to levels 0 through 14 on one runtime and collects those that leave the
 * melee world silenced; because that world is reused, a loud level such as 3 must also undo the
 * silence level 2 set.
 */
using Bladeholm.Engine;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Tests.Content;

public sealed class LevelHitSoundsTests
{
    [Fact]
    public void The_level_set_up_silences_the_fight_only_in_the_quiet_levels()
    {
        using var host = new HeadlessHost();
        var world = MeleeWorld.For(host.Runtime);
        var quiet = new List<int>();
        for (var level = 0; level <= 14; level++)
        {
            LevelHitSounds.Apply(host.Runtime, level);
            if (world.HitSoundsSilenced)
            {
                quiet.Add(level);
            }
        }

        Assert.Equal([1, 2, 8, 14], quiet);
    }
}
