/*
 * Ties the sand effects and the furnace's filling to the shovel stroke's animation clip. Start
 * hangs three events on the clip, which begin the scrape, dump the sand and stop the particles in
 * that order. The dump event also calls AddSand on the stage handler, so the animation sets the
 * pace at which sand is added.
 */
using Glimmerkiln.Engine;

namespace Glimmerkiln.Production;

public sealed class ShovelAnim : Component
{
    public GameObject[] sandPileAlters = Array.Empty<GameObject>();
    public Animator shovelAndSandAnim = null!;
    public ParticleEmitter shovelSandSystem = null!;
    public ParticleEmitter subShovelSandSystem = null!;
    public ParticleEmitter sandDumpSystem = null!;

    private const int StrokeClip = 1;

    protected override void Start()
    {
        // Index 1 is read unchecked, so the animator needs at least two clips. On a 2 second clip
        // the events fall at 0.4, 1.2 and 1.3 seconds.
        var stroke = shovelAndSandAnim.clips[StrokeClip];
        stroke.AddEvent(new AnimationEvent(0.2f * stroke.length, TurnOnSandParticles, nameof(TurnOnSandParticles)));
        stroke.AddEvent(new AnimationEvent(0.6f * stroke.length, DumpSandParticles, nameof(DumpSandParticles)));
        stroke.AddEvent(new AnimationEvent(0.65f * stroke.length, TurnOffSandParticles, nameof(TurnOffSandParticles)));
        Sound.SetLooping(SoundCues.FurnaceHum, true);
    }

    public void TurnOnSandParticles()
    {
        shovelSandSystem.Play();
        // Hiding all piles first leaves just the randomly picked one showing.
        foreach (var pile in sandPileAlters) pile.SetActive(false);
        if (sandPileAlters.Length > 0) sandPileAlters[GameRandom.Range(0, sandPileAlters.Length)].SetActive(true);
        Vibrator.PlayTransient(0.6f, 0.3f);
        Sound.Play(SoundCues.ShovelScrape);
    }

    public void DumpSandParticles()
    {
        sandDumpSystem.Play();
        GameStageHandler.instance!.AddSand();
        Vibrator.PlayTransient(0.5f, 0.5f);
    }

    public void TurnOffSandParticles()
    {
        // The secondary sand vanishes at once; what already fell from the blade finishes its flight.
        subShovelSandSystem.Clear();
        shovelSandSystem.Stop();
    }
}
