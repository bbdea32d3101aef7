/// <summary>Plays a footstep sound from the audio database on every footfall of the walk animation.</summary>
public class CharacterStepAudio : Component
{
    internal CharacterStepObserver? _stepObserver;
    internal string _audioId = "step";
    internal float _volume = 0.35f;
    /// <summary>Pitch varies a little per step so a walk does not drone.</summary>
    internal float _pitchJitter = 0.08f;

    private CharacterStepObserver? _listening;

    protected override void OnEnable()
    {
        _listening = _stepObserver ?? GetComponent<CharacterStepObserver>();
        if (_listening == null)
        {
            TalvoLogger.Error($"CharacterStepAudio on '{Name}': there is no step observer to follow.", SceneObject);
            return;
        }
        _listening.OnLeftStep += PlayStep;
        _listening.OnRightStep += PlayStep;
    }

    protected override void OnDisable()
    {
        if (_listening == null) return;
        _listening.OnLeftStep -= PlayStep;
        _listening.OnRightStep -= PlayStep;
        _listening = null;
    }

    private void PlayStep() => AudioManager.Play(_audioId, _volume, 1f + Rand.Range(-_pitchJitter, _pitchJitter));
}
