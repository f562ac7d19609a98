namespace CatRace.Engine.Tests;

/// <summary>Writes "object.Hook" into the journal for every lifecycle hook it receives.</summary>
public sealed class Recorder : Behaviour
{
    public static List<string> Journal { get; set; } = new();

    private void Note(string hook) => Journal.Add($"{GameObject.Name}.{hook}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update() => Note("Update");

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnTriggerEnter(Collider other) => Note($"Enter({other.GameObject.Name})");

    protected internal override void OnTriggerExit(Collider other) => Note($"Exit({other.GameObject.Name})");
}

/// <summary>A behaviour with no hooks of its own, to host routines.</summary>
public sealed class Host : Behaviour
{
}
