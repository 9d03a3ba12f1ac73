/*
 * Checks the static _GamePrefs facade against the raw Prefs store beneath it. One table maps each
 * int key to its getter, its setter and their names, and drives the default, read/write and
 * reflection tests; the float "Volume" key is handled apart. Values cross between facade and store
 * in both directions, because a getter and setter sharing the same wrong key would still agree
 * with each other. A new int preference needs a row in the table, or the reflection test fails on
 * the extra method names.
 */
using System.Reflection;
using Bladeholm.Engine;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.State;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.State;

public sealed class GamePrefsTests : IDisposable
{
    // The store's own key literals, written out here once more on purpose: a typo in the facade shows up as a mismatch.
    private static readonly Dictionary<string, (Func<int> Get, Action<int> Set, string GetName, string SetName)> IntKeys = new()
    {
        ["Level"] = (_GamePrefs.GetLevelNumber, _GamePrefs.SetLevelNumber, nameof(_GamePrefs.GetLevelNumber), nameof(_GamePrefs.SetLevelNumber)),
        ["levelConditions"] = (_GamePrefs.GetCurrentLevelNumber, _GamePrefs.SetCurrentLevelNumber, nameof(_GamePrefs.GetCurrentLevelNumber), nameof(_GamePrefs.SetCurrentLevelNumber)),
        ["Coins"] = (_GamePrefs.GetCoins, _GamePrefs.SetCoins, nameof(_GamePrefs.GetCoins), nameof(_GamePrefs.SetCoins)),
        ["Area"] = (_GamePrefs.GetAreaNumber, _GamePrefs.SetAreaNumber, nameof(_GamePrefs.GetAreaNumber), nameof(_GamePrefs.SetAreaNumber)),
        ["AreaConditions"] = (_GamePrefs.GetCurrentAreaNumber, _GamePrefs.SetCurrentAreaNumber, nameof(_GamePrefs.GetCurrentAreaNumber), nameof(_GamePrefs.SetCurrentAreaNumber)),
        ["Policy"] = (_GamePrefs.GetPolicy, _GamePrefs.SetPolicy, nameof(_GamePrefs.GetPolicy), nameof(_GamePrefs.SetPolicy)),
        ["Rate"] = (_GamePrefs.GetRateUs, _GamePrefs.SetRateUs, nameof(_GamePrefs.GetRateUs), nameof(_GamePrefs.SetRateUs)),
        ["Vibration"] = (_GamePrefs.GetVibration, _GamePrefs.SetVibration, nameof(_GamePrefs.GetVibration), nameof(_GamePrefs.SetVibration)),
        ["Sound"] = (_GamePrefs.GetSound, _GamePrefs.SetSound, nameof(_GamePrefs.GetSound), nameof(_GamePrefs.SetSound)),
        ["Music"] = (_GamePrefs.GetMusic, _GamePrefs.SetMusic, nameof(_GamePrefs.GetMusic), nameof(_GamePrefs.SetMusic)),
        ["Tutorial"] = (_GamePrefs.GetTutorial, _GamePrefs.SetTutorial, nameof(_GamePrefs.GetTutorial), nameof(_GamePrefs.SetTutorial)),
        ["Sword1"] = (_GamePrefs.GetSword1, _GamePrefs.SetSword1, nameof(_GamePrefs.GetSword1), nameof(_GamePrefs.SetSword1)),
        ["Sword2"] = (_GamePrefs.GetSword2, _GamePrefs.SetSword2, nameof(_GamePrefs.GetSword2), nameof(_GamePrefs.SetSword2)),
        ["Sword3"] = (_GamePrefs.GetSword3, _GamePrefs.SetSword3, nameof(_GamePrefs.GetSword3), nameof(_GamePrefs.SetSword3)),
        ["Sword4"] = (_GamePrefs.GetSword4, _GamePrefs.SetSword4, nameof(_GamePrefs.GetSword4), nameof(_GamePrefs.SetSword4)),
        ["Sword5"] = (_GamePrefs.GetSword5, _GamePrefs.SetSword5, nameof(_GamePrefs.GetSword5), nameof(_GamePrefs.SetSword5)),
        ["Sword6"] = (_GamePrefs.GetSword6, _GamePrefs.SetSword6, nameof(_GamePrefs.GetSword6), nameof(_GamePrefs.SetSword6)),
        ["Sword7"] = (_GamePrefs.GetSword7, _GamePrefs.SetSword7, nameof(_GamePrefs.GetSword7), nameof(_GamePrefs.SetSword7)),
        ["Shield1"] = (_GamePrefs.GetShield1, _GamePrefs.SetShield1, nameof(_GamePrefs.GetShield1), nameof(_GamePrefs.SetShield1)),
        ["Shield2"] = (_GamePrefs.GetShield2, _GamePrefs.SetShield2, nameof(_GamePrefs.GetShield2), nameof(_GamePrefs.SetShield2)),
        ["Shield3"] = (_GamePrefs.GetShield3, _GamePrefs.SetShield3, nameof(_GamePrefs.GetShield3), nameof(_GamePrefs.SetShield3)),
        ["Shield4"] = (_GamePrefs.GetShield4, _GamePrefs.SetShield4, nameof(_GamePrefs.GetShield4), nameof(_GamePrefs.SetShield4)),
        ["Armour1"] = (_GamePrefs.GetArmour1, _GamePrefs.SetArmour1, nameof(_GamePrefs.GetArmour1), nameof(_GamePrefs.SetArmour1)),
        ["Armour2"] = (_GamePrefs.GetArmour2, _GamePrefs.SetArmour2, nameof(_GamePrefs.GetArmour2), nameof(_GamePrefs.SetArmour2)),
        ["Armour3"] = (_GamePrefs.GetArmour3, _GamePrefs.SetArmour3, nameof(_GamePrefs.GetArmour3), nameof(_GamePrefs.SetArmour3)),
        ["Mode"] = (_GamePrefs.GetMode, _GamePrefs.SetMode, nameof(_GamePrefs.GetMode), nameof(_GamePrefs.SetMode)),
        ["Weapon"] = (_GamePrefs.GetWeapon, _GamePrefs.SetWeapon, nameof(_GamePrefs.GetWeapon), nameof(_GamePrefs.SetWeapon)),
    };

    // Each case runs in its own engine, which comes with an empty memory store.
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Passes just the key strings to the theory, so a failing case is named by its key; the test
    /// looks up the delegates in the table itself.
    /// </summary>
    public static TheoryData<string> Keys => new(IntKeys.Keys);

    /// <summary>
    /// xUnit makes a new instance of the class for each case and disposes it afterwards, so the
    /// engine lives exactly as long as one case.
    /// </summary>
    public void Dispose() => host.Dispose();

    [Fact]
    public void AFreshStoreReadsZeroEverywhereAndReadingWritesNothing()
    {
        foreach (var (key, accessors) in IntKeys)
        {
            // The key serves as the failure message, since the loop would otherwise not tell which
            // accessor returned something else.
            Assert.True(accessors.Get() == 0, key);
        }

        Assert.Equal(0f, _GamePrefs.GetMusicVolume());
        // Runs after all the getters have been called. A read of 0 cannot tell a missing key from
        // a stored zero, so HasKey is what proves that reading did not save the default.
        foreach (var key in IntKeys.Keys.Append("Volume"))
        {
            Assert.False(Prefs.HasKey(key), key);
        }
    }

    /// <summary>
    /// Tests the setter and the getter separately, each against the raw store, so a failure shows
    /// which of the two uses the wrong key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void EachIntPairReadsAndWritesItsOwnKeyOnly(string key)
    {
        var (get, set, _, _) = IntKeys[key];

        set(4321);
        Assert.Equal(4321, Prefs.GetInt(key));
        // The store was empty before the single write, so the list must hold this key alone. The
        // probe covers the table's keys and "Volume".
        Assert.Equal([key], StoredKeys());

        // Written past the facade, and with a value other than 4321, so the getter has to read the
        // store again under the right key. The negative number also shows that the getter does not
        // clamp.
        Prefs.SetInt(key, -17);
        Assert.Equal(-17, get());
    }

    [Fact]
    public void MusicVolumeIsAFloatUnderVolume()
    {
        _GamePrefs.SetMusicVolume(0.35f);
        Assert.Equal(0.35f, Prefs.GetFloat("Volume"));
        // An int read of the key that now holds a float gives 0.
        Assert.Equal(0, Prefs.GetInt("Volume"));

        // The opposite direction: the raw store writes and the facade reads, with a new value so
        // that the earlier 0.35 cannot pass for it.
        Prefs.SetFloat("Volume", 0.8f);
        Assert.Equal(0.8f, _GamePrefs.GetMusicVolume());
        // Neither the facade's write nor the raw one may have touched an int key, "Music" being
        // the closest in name.
        Assert.Equal(["Volume"], StoredKeys());
    }

    /// <summary>
    /// Compares the facade's shape with the table by reflection, so adding, removing or renaming a
    /// public static method must go together with a change here.
    /// </summary>
    [Fact]
    public void TheFacadeIsExactlyTheKeyTablesPairs()
    {
        var type = typeof(_GamePrefs);
        // A public parameterless constructor must exist, so the class cannot be made static.
        Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
        // Covers constants and private fields too: the facade may hold no state, which rules out
        // caching a value between calls.
        Assert.Empty(type.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic));

        // Private helpers and instance methods are outside this selection and would not be
        // noticed.
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
        // The table's 27 pairs give 54 names, and the two volume accessors make 56.
        var expected = IntKeys.Values.SelectMany(v => new[] { v.GetName, v.SetName })
            .Append(nameof(_GamePrefs.GetMusicVolume)).Append(nameof(_GamePrefs.SetMusicVolume))
            .Order(StringComparer.Ordinal);
        // Both sides are sorted because reflection promises no order. Names are kept with
        // duplicates, so an overload of an existing method fails the comparison as well.
        Assert.Equal(expected, methods.Select(m => m.Name).Order(StringComparer.Ordinal));

        foreach (var m in methods)
        {
            if (m.Name.StartsWith("Set", StringComparison.Ordinal))
            {
                var p = Assert.Single(m.GetParameters());
                // The parameter name is part of the contract, since callers may pass it as a named
                // argument.
                Assert.Equal("x", p.Name);
                Assert.Equal(typeof(void), m.ReturnType);
            }
            else
            {
                Assert.Empty(m.GetParameters());
            }

            // The suffix matches GetMusicVolume and SetMusicVolume but not GetMusic and SetMusic,
            // which stay int.
            var valueType = m.Name.EndsWith("MusicVolume", StringComparison.Ordinal) ? typeof(float) : typeof(int);
            // A setter's value type is that of its parameter, a getter's that of its return value.
            Assert.Equal(valueType, m.Name.StartsWith("Set", StringComparison.Ordinal) ? m.GetParameters()[0].ParameterType : m.ReturnType);
        }
    }

    // Which of the table's keys (and "Volume") hold a value: a setter writing a second key shows up here.
    private static string[] StoredKeys() => IntKeys.Keys.Append("Volume").Where(Prefs.HasKey).ToArray();
}
