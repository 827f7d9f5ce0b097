using System.Collections;
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

// Snow growth: the ground probe picks snow, water or the yardstick; a snowman grows and melts a stack of balls
// through two frame routines, a blob scales its model.
public sealed partial class PlayerController
{
    public const float GroundProbeLength = 100;

    private bool IceTrailIsCurrent => iceTrailGenerator.currTrail is { IsAlive: true };

    /// <summary>Probes straight down and grows, shrinks or switches effects for what lies below.</summary>
    private void GroundProbeAndSizeUpdate()
    {
        if (!Physics.RayCast(raycastTransform.Position, -Vector3.UnitY, GroundProbeLength, platformAndWaterLayers, out var hit)) return;
        var layer = hit.Object.Layer;
        var surface = layer == waterLayer ? Surface.Water : layer == yardStickLayer ? Surface.Yardstick : Surface.Snow;
        if (isBlob) UpdateBlob(surface);
        else UpdateSnowman(surface);
        if (!isBot && surface != Surface.Yardstick) Sounds.PlayEvery(IceTrailIsCurrent ? Sfx.Crackle : Sfx.Crunch, Sfx.RollEvery);
    }

    private enum Surface
    {
        Snow,
        Water,
        Yardstick,
    }

    private void UpdateBlob(Surface surface)
    {
        var dt = Time.Delta;
        switch (surface)
        {
            case Surface.Water:
                currentSize -= sizeDecreaseRate * dt;
                if (!IceTrailIsCurrent)
                {
                    SnowEffectsOff();
                    trailParticles.Play();
                    iceTrailGenerator.GenerateNewTrail(IceReach());
                    if (!isBot) Sounds.Play(Sfx.Splash);
                }

                break;
            case Surface.Yardstick:
                currentSize -= sizeDecreaseRate * dt;
                if (IceTrailIsCurrent)
                {
                    trailParticles.Stop();
                    iceTrailGenerator.currTrail = null;
                }

                break;
            default:
                currentSize += sizeIncreaseRate * dt;
                if (IceTrailIsCurrent)
                {
                    IceOff();
                    SnowEffectsOn();
                }

                break;
        }

        currentSize = Math.Clamp(currentSize, initialSize, Math.Max(initialSize, maxSize));
        modelTransform.LocalScale = new Vector3(currentSize);
        if (currentSize == initialSize) Jump();
    }

    private void UpdateSnowman(Surface surface)
    {
        switch (surface)
        {
            case Surface.Water when !IceTrailIsCurrent:
                IceOn();
                SnowEffectsOff();
                StopCollection();
                // A melting routine that has ended (it jumped) no longer counts, or the next water would never melt.
                if (snowBallMeltingRoutine is not { IsRunning: true }) snowBallMeltingRoutine = StartRoutine(SnowBallMelting());
                break;
            case Surface.Yardstick when IceTrailIsCurrent:
                trailParticles.Stop();
                iceTrailGenerator.currTrail = null;
                break;
            case Surface.Snow when IceTrailIsCurrent:
                IceOff();
                SnowEffectsOn();
                StopMelting();
                StartSnowBallCollection();
                break;
        }
    }

    /// <summary>Starts a collection routine and keeps its handle (level start, reaching snow, a platform landing).</summary>
    internal void StartSnowBallCollection() => snowBallCollectionRoutine = StartRoutine(SnowBallCollection());

    private void StopCollection()
    {
        if (snowBallCollectionRoutine == null) return;
        StopRoutine(snowBallCollectionRoutine);
        snowBallCollectionRoutine = null;
    }

    private void StopMelting()
    {
        if (snowBallMeltingRoutine == null) return;
        StopRoutine(snowBallMeltingRoutine);
        snowBallMeltingRoutine = null;
    }

    private void SnowEffectsOff()
    {
        snowTrailRenderer.Emitting = false;
        foreach (var p in snowResidueParticles) p.Stop();
    }

    private void SnowEffectsOn()
    {
        snowTrailRenderer.Emitting = true;
        foreach (var p in snowResidueParticles) p.Play();
    }

    private void IceOn()
    {
        if (!isBot) Sounds.Play(Sfx.Splash);
        trailParticles.Play();
        iceTrailGenerator.GenerateNewTrail(IceReach());
    }

    /// <summary>As far as the stack can carry the runner over water, and the jump at its end: room for the new trail.</summary>
    private float IceReach() => ((ballsStack.Count + 1) * snowBallMeltingTime * movementSpeed) + jumpDist;

    private void IceOff()
    {
        iceTrailGenerator.currTrail = null;
        trailParticles.Stop();
    }

    /// <summary>Grows balls under the stack one at a time until the stack is full.</summary>
    private IEnumerator SnowBallCollection()
    {
        if (ballsStack.Count >= maxNumOfBalls) yield break;
        if (!isBot) Log.Line("Starting SnowBallCollection");
        var t = snowBallCollectionTime;
        var timer = 0f;
        if (temporarySnowBall == null) CreateTemporarySnowBall();
        else timer = MathEx.Clamp01(temporarySnowBall.Transform.LocalScale.X / (2 * ballRadius)) * t;

        while (true)
        {
            timer += Time.Delta;
            var full = 2 * ballRadius;
            if (temporarySnowBall != null) temporarySnowBall.Transform.LocalScale = new Vector3(full * Fraction(timer, t));
            // Strictly greater: a timer exactly at T has not finished the ball yet.
            if (timer > t || temporarySnowBall == null)
            {
                if (temporarySnowBall == null)
                {
                    timer = 0;
                }
                else
                {
                    timer = Excess(timer, t);
                    temporarySnowBall.Transform.LocalScale = new Vector3(full);
                    ballsStack.Push(temporarySnowBall);
                }

                temporarySnowBall = null;
                if (ballsStack.Count >= maxNumOfBalls) yield break;
                CreateTemporarySnowBall();
            }

            yield return null;
        }
    }

    /// <summary>Melts the newest ball, then the next, and jumps when none is left.</summary>
    private IEnumerator SnowBallMelting()
    {
        if (!isBot) Log.Line("Starting SnowBallMelting");
        var m = snowBallMeltingTime;
        var timer = 0f;
        // With neither a growing ball nor a stacked one there is nothing to melt: the first step jumps.
        if (temporarySnowBall == null) temporarySnowBall = ballsStack.Count > 0 ? ballsStack.Pop() : null;
        else timer = MathEx.Clamp01(1 - (temporarySnowBall.Transform.LocalScale.X / (2 * ballRadius))) * m;

        while (true)
        {
            timer += Time.Delta;
            var full = 2 * ballRadius;
            if (temporarySnowBall != null) temporarySnowBall.Transform.LocalScale = new Vector3(full * (1 - Fraction(timer, m)));
            if (timer > m || temporarySnowBall == null)
            {
                if (temporarySnowBall == null)
                {
                    timer = 0;
                }
                else
                {
                    timer = Excess(timer, m);
                    temporarySnowBall.Transform.LocalScale = Vector3.Zero;
                    temporarySnowBall.SetActive(false);
                    meltedBalls.Add(temporarySnowBall);
                }

                temporarySnowBall = null;
                if (ballsStack.Count == 0)
                {
                    Jump();
                    yield break;
                }

                temporarySnowBall = ballsStack.Pop();
            }

            yield return null;
        }
    }

    // A zero duration finishes a ball at once instead of dividing by zero.
    private static float Fraction(float timer, float duration) => duration > 0 ? MathEx.Clamp01(timer / duration) : 1f;

    private static float Excess(float timer, float duration) => duration > 0 ? timer - (MathF.Floor(timer / duration) * duration) : 0f;

    /// <summary>A new ball at zero size under the balls already stacked: a melted one again when there is one.</summary>
    private void CreateTemporarySnowBall()
    {
        var ball = TakeMeltedBall() ?? SceneObject.CopyOf(snowBallTemplate, ballStackStartTransform.Position, modelTransform.Rotation);
        ball.Transform.SetParent(modelTransform, keepWorld: true);
        ball.Transform.LocalPosition -= Vector3.UnitY * (2 * ballRadius * ballsStack.Count);
        ball.Transform.LocalScale = Vector3.Zero;
        temporarySnowBall = ball;
    }

    /// <summary>
    /// Makes, as the level loads, what the level's events would otherwise make in play: the balls of a full stack,
    /// an ice trail for each piece of firm ground (a runner can leave each one over water once) and one for the
    /// sea around the track, the player's diamond flights, and the pools of one-shot effects.
    /// </summary>
    private void PrepareForEvents(GameManager manager)
    {
        if (!isBlob) MakeSpareBalls();
        var ground = 0;
        if (manager.level != null)
        {
            var platform = Layers.IndexOf("Platform");
            foreach (var c in manager.level.GetAllInChildren<Collider>(includeInactive: true))
            {
                if (c.SceneObject.Layer == platform && !c.IsTrigger) ground++;
            }
        }

        iceTrailGenerator.PrepareTrails(ground + 1);
        if (!isBot) PrepareDiamondFlights();
        _ = ParticlesManager.Instance;
    }

    /// <summary>The balls of a full stack, made with the level rather than one at a time in play.</summary>
    private void MakeSpareBalls()
    {
        for (var i = meltedBalls.Count; i < maxNumOfBalls; i++)
        {
            var ball = SceneObject.CopyOf(snowBallTemplate, parent: modelTransform);
            ball.SetActive(false);
            meltedBalls.Add(ball);
        }
    }

    /// <summary>
    /// A melted ball put back as a fresh copy of the template would be, at the same place, so growing again
    /// after water makes no new objects.
    /// </summary>
    private SceneObject? TakeMeltedBall()
    {
        while (meltedBalls.Count > 0)
        {
            var ball = meltedBalls[^1];
            meltedBalls.RemoveAt(meltedBalls.Count - 1);
            if (!ball.IsAlive || ball.Transform.Parent != modelTransform) continue;
            var t = ball.Transform;
            t.SetParent(null, keepWorld: false);
            t.LocalPosition = ballStackStartTransform.Position;
            t.LocalRotation = modelTransform.Rotation;
            t.LocalScale = snowBallTemplate.Transform.LocalScale;
            ball.Get<Wheel>()?.Restart();
            ball.SetActive(true);
            return ball;
        }

        return null;
    }

    /// <summary>Stacked ball i follows the x and z of spring-chain transform i, newest (lowest) ball first.</summary>
    private void PlaceBallsAlongSpringChain()
    {
        var i = 0;
        foreach (var ball in ballsStack)
        {
            if (i >= springBoneTransforms.Count) break;
            var chain = springBoneTransforms[i].Position;
            var t = ball.Transform;
            t.Position = new Vector3(chain.X, t.Position.Y, chain.Z);
            i++;
        }
    }
}
