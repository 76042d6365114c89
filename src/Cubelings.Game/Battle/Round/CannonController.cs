using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The arena's cannon: turns to a firing angle, launches each squad unit along its barrel and tells the starting sequence when the next may come.</summary>
public sealed class CannonController : Component
{
    public const float TurnSeconds = 0.3f;
    public const float ShotImpulse = 12f;
    public const float ContinueDelay = 0.25f;

    [DesignerValue] public Transform? holder;
    [DesignerValue] public Vector2 shootScale = new(1.2f, 0.85f);
    [DesignerValue] public float shootScaleTime = 0.1f;
    [DesignerValue] public Vector2 shootAngle = new(-20, 20);
    [DesignerValue] public ParticleEmitter? shootParticle;
    [DesignerValue] public Transform? shadow;
    [DesignerValue] public Vector3 shadowOffset;

    /// <summary>The cannon's own count of shots fired during the tutorial match.</summary>
    public int tutorialIndex;

    /// <summary>Fixed angles of the tutorial match: one row per tutorial round, one angle per shot.</summary>
    [DesignerValue] public float[][] tutorialAngles = [];

    public void ResetCannon() => Transform.Rotation = 0;

    public void TriggerShot(SceneObject unitGo)
    {
        var angle = Random.NextFloat(shootAngle.X, shootAngle.Y);
        if (TutorialController.Instance is { tutorialIndex: <= TutorialController.TutorialMatchStep })
        {
            var round = SaveDataController.Instance?.inGameTutorialIndex ?? 0;
            if (TutorialAngle(round, tutorialIndex) is { } fixedAngle) angle = fixedAngle;
            tutorialIndex++;
        }
        Transform.RotateTo(angle, TurnSeconds).OnComplete(() => Fire(unitGo));
    }

    /// <summary>The fixed angle of a tutorial shot, or null where the table has none (a fourth shot keeps its random angle).</summary>
    public float? TutorialAngle(int round, int shot)
    {
        if (round < 0 || round >= tutorialAngles.Length) return null;
        var row = tutorialAngles[round];
        return shot >= 0 && shot < row.Length ? row[shot] : null;
    }

    private void Fire(SceneObject unitGo)
    {
        // A unit destroyed during the turn is skipped; the starting sequence still goes on.
        if (unitGo.IsAlive && !unitGo.IsDestroyPending)
        {
            unitGo.Transform.Rotation = Transform.Rotation;
            unitGo.GetComponent<AgentMovement>()?.AddForceTo(Transform.Up, ShotImpulse);
        }
        if (holder is not null)
        {
            Tween.Sequence(Object)
                .Append(holder.ScaleTo(new Vector3(shootScale.X, shootScale.Y, 0), shootScaleTime))
                .Append(holder.ScaleTo(new Vector3(1, 1, 0), 0.5f));
        }
        shootParticle?.Play();
        VibrationsController.VibrateSoft();
        SoundController.Instance?.PlaySoundEffect(SoundController.SoundType.CannonShot, false, false, false, 0);
        CallLater(nameof(ContinueShot), ContinueDelay);
    }

    public void ContinueShot()
    {
        if (UnitsController.Instance is { } units) units.continueSpawn = true;
    }

    protected override void FirstFrame() => shadow?.Object.SetParent(null, keepWorldPose: true);

    protected override void LateFrame()
    {
        if (shadow is null || !shadow.Object.IsAlive) return;
        shadow.Position = Transform.Position + shadowOffset;
        shadow.Rotation = Transform.Rotation;
    }
}
