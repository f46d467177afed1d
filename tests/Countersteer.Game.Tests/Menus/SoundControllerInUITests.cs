/*
 * Checks the UI sound player, which comes into being with the first clip played and shares its
 * sources among later ones. Each test loads a scene through MenuRig, plays generated clips and
 * reads SourcePool to see which source took which clip. The player is reached through a static
 * Instance, so the class belongs to the "Game statics" collection, whose tests xUnit runs one
 * after another.
 */
using Countersteer.Engine.Audio;
using Countersteer.Game.Menus;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class SoundControllerInUITests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstUISoundMakesThePlayerWithOneSourceOfPriority0(bool fromAnimator)
    {
        var rig = new MenuRig();
        rig.Load("Menu");
        // A null clip must not bring the player into being, so the scene still has none
        // afterwards.
        SoundControllerInUI.PlayAudioClip(null);
        Assert.Null(rig.Runtime.FindComponent<SoundControllerInUI>());

        var clip = ClipGenerator.Click("Tick");
        if (fromAnimator) rig.Runtime.CreateObject("Anim").AddComponent<PlayUISoundFromAnimator>().PlaySound(clip);
        else SoundControllerInUI.PlayAudioClip(clip);

        var player = SoundControllerInUI.Instance!;
        Assert.Same(rig.Runtime, player.RuntimeOrNull);
        var source = Assert.Single(player.SourcePool);
        Assert.Equal(0, source.Priority);
        Assert.Same(player.SceneObject, source.SceneObject.Parent);
        var voice = Assert.Single(AudioSystem.Of(rig.Runtime).Voices);
        Assert.Same(clip, voice.Clip);
        Assert.Same(source, voice.Source);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void OverlappingSoundsGetSourcesOfFallingImportanceAndAFreeSourceIsReused()
    {
        var rig = new MenuRig();
        rig.Load("Menu");
        var longClip = ClipGenerator.Click("Long", seconds: 0.5f);
        var shortClip = ClipGenerator.Click("Short", seconds: 0.04f);

        SoundControllerInUI.PlayAudioClip(longClip);
        SoundControllerInUI.PlayAudioClip(shortClip);
        var pool = SoundControllerInUI.Instance!.SourcePool;
        // The second sound finds the only source busy, so the pool grows and the new source gets
        // priority 8, less important than 0.
        Assert.Equal([0, 8], pool.Select(s => s.Priority));

        // The first source still plays, so the second, now free, takes the next sound.
        rig.Host.RunSeconds(0.1f);
        // After 0.1 s the 0.04 s clip is over but the 0.5 s one is not, so only pool[1] is free.
        SoundControllerInUI.PlayAudioClip(shortClip);
        Assert.Equal(2, pool.Count);
        Assert.True(pool[1].IsPlaying);
        Assert.Same(longClip, pool[0].Clip);

        // 0.1 + 0.6 = 0.7 s is past the end of the long clip as well. With both sources free, the
        // first in the pool is taken.
        rig.Host.RunSeconds(0.6f);
        SoundControllerInUI.PlayAudioClip(shortClip);
        Assert.Equal(2, pool.Count);
        Assert.Same(shortClip, pool[0].Clip);
        Assert.True(pool[0].IsPlaying);
        Assert.False(pool[1].IsPlaying);
    }

    [Fact]
    public void OnePlayerServesEverySceneAndASecondOneRemovesItself()
    {
        var rig = new MenuRig();
        rig.Load("Menu");
        var clip = ClipGenerator.Click("Tick");
        SoundControllerInUI.PlayAudioClip(clip);
        var player = SoundControllerInUI.Instance!;
        var source = player.SourcePool[0];

        rig.Load("Race");
        // This gives the first tick time to end; a busy source would make the pool grow to two.
        rig.Host.RunSeconds(0.1f);
        SoundControllerInUI.PlayAudioClip(clip);

        Assert.Same(player, SoundControllerInUI.Instance);
        Assert.True(player.IsAlive);
        Assert.Same(source, Assert.Single(player.SourcePool));
        Assert.True(source.IsPlaying);

        var second = rig.Runtime.Instantiate(SoundControllerInUITemplate.Build());
        // The duplicate needs a frame to find the first player and remove itself.
        rig.Host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(player, SoundControllerInUI.Instance);
        Assert.Single(rig.Runtime.FindComponents<SoundControllerInUI>());
    }
}
