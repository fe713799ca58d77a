/*
 * Plays a one-shot ping through the AudioSource on the same object whenever game time reaches a
 * randomly chosen moment, then picks the next; without a source it stays silent.
 */
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>A distant sonar ping now and then over the ambient bed, at random spacings of game time.</summary>
public sealed class SonarPings : Behaviour
{
    public float MinimumSpacing = 9f;
    public float MaximumSpacing = 17f;
    public float Volume = 0.35f;

    private AudioSource? _source;
    private float _next;

    protected internal override void Start()
    {
        _source = GetBehaviour<AudioSource>();
        // The first wait has its own lower bound, so with the defaults it falls between 2 and 9
        // seconds.
        _next = (float)Engine.Time.Time + Engine.Random.Range(2f, MinimumSpacing);
    }

    protected internal override void Update()
    {
        float now = (float)Engine.Time.Time;
        if (now < _next || _source is null)
        {
            return;
        }
        _next = now + Engine.Random.Range(MinimumSpacing, MaximumSpacing);
        _source.PlayOneShot(GameplaySounds.Ping, Volume);
    }
}
