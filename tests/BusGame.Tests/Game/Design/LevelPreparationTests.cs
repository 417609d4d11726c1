/*
 * Runs both preparation tasks to the end, then builds the driving scene in a headless host and
 * checks that the clips and pictures it uses are among those collected beforehand. The expected
 * sets must be filled before the scene starts, because they stand for what was ready in advance.
 */
using System.Reflection;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Design.Sounds;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Design;

/// <summary>What the window makes on workers while the menu shows is everything the driving scene's build then asks for.</summary>
[Collection("Scene")]
public sealed class LevelPreparationTests
{
    /// <summary>
    /// Collects the values of the public static properties whose declared type is exactly T.
    /// Comparing by reference means that a second picture with the same content, made during the
    /// build, does not count as prepared.
    /// </summary>
    private static HashSet<T> Statics<T>(Type holder) where T : class => holder
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(T))
        .Select(p => (T)p.GetValue(null)!)
        .ToHashSet(ReferenceEqualityComparer.Instance as IEqualityComparer<T>);

    [Fact]
    public async Task DrivingScene_FindsEveryClipAndInterfacePicture_AlreadyMade()
    {
        await Task.WhenAll(GameScenes.Prepare(), GameScenes.PrepareLevels());
        var clips = SoundBank.Names.Select(n => SoundBank.Find(n)!).ToHashSet();
        var pictures = Statics<Picture>(typeof(HudIcons));
        pictures.UnionWith(Statics<Picture>(typeof(Pictures)));
        // Pictures handed out by a method with an argument are not properties, so reflection
        // misses them. They are added by calling the method for each index or angle.
        pictures.UnionWith(Enumerable.Range(0, Pictures.CharacterCount).Select(Pictures.Character));
        pictures.UnionWith(BusGame.Design.Driving.DrivingUi.SpeedSegmentAngles.Select(HudIcons.SpeedSegment));

        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Start(SceneIndex.Driving).Step();
        try
        {
            // Inactive objects are included, since a panel or sound that starts hidden must be
            // prepared too.
            var sources = host.Scene.Roots.SelectMany(r => r.GetAllInChildren<SoundSource>(includeInactive: true)).ToList();
            var images = host.Scene.Roots.SelectMany(r => r.GetAllInChildren<Image>(includeInactive: true)).ToList();
            var manager = GameplayManager.instance!;
            var listed = manager.BGAudioClips.Concat(manager.passengerAudioClips).Concat(manager.RandomAudioClips);

            Assert.NotEmpty(sources);
            Assert.All(sources.Select(s => s.Clip).OfType<AudioClip>().Concat(listed), c => Assert.Contains(c, clips));
            Assert.All(images.Select(i => i.Picture).OfType<Picture>(), p => Assert.True(pictures.Contains(p), $"{p.Name} is made during the build"));
        }
        finally
        {
            // Ends the scene even when an assertion throws, so that it does not stay behind for
            // the next test in the collection.
            SceneFixture.End(host.Engine);
        }
    }
}
