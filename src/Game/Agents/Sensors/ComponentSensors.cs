namespace Rotmarch.Game.Agents;

/// <summary>The agent's senses, one slot per kind, one slot served every 0.05 s of level time.</summary>
public class ComponentSensors : Behaviour
{
    public const float SENSOR_UPDATE_TIME = 0.05f;

    public readonly SensorBase?[] Sensors = new SensorBase?[(int)E_SensorType.Count];
    public AgentHuman? Owner;
    public float UpdateTime;
    public int UpdateSensorIndex;

    private void Awake() => Owner = GetComponent<AgentHuman>();

    private void Update() => UpdateSensors(LevelTime.Now);

    /// <summary>One turn: the due slot's sensor looks when present and active; an empty slot spends its turn too.</summary>
    public void UpdateSensors(float now)
    {
        if (!(UpdateTime < now)) return;
        if (Sensors[UpdateSensorIndex] is { Active: true } sensor) sensor.Update();
        UpdateSensorIndex = (UpdateSensorIndex + 1) % Sensors.Length;
        UpdateTime = now + SENSOR_UPDATE_TIME;
    }

    public void AddSensor(E_SensorType sensorType, bool activate)
    {
        if ((uint)sensorType >= (uint)E_SensorType.Count) return;
        Owner ??= GetComponent<AgentHuman>();
        if (Owner is null) return;
        // a pooled body's next life takes up the sensor of its last, made as new
        SensorBase? sensor = SensorFactory.Create(sensorType, Owner, Sensors[(int)sensorType]);
        if (sensor is not null) sensor.Active = activate;
        Sensors[(int)sensorType] = sensor;
    }

    public SensorBase? GetSensor(E_SensorType sensorType) => (uint)sensorType < (uint)E_SensorType.Count ? Sensors[(int)sensorType] : null;

    public void RemoveSensor(E_SensorType sensorType)
    {
        if ((uint)sensorType < (uint)E_SensorType.Count) Sensors[(int)sensorType] = null;
    }

    public void RemoveAllSensors() => Array.Clear(Sensors);

    public void ActivateSensor(E_SensorType sensorType)
    {
        if (GetSensor(sensorType) is not { } sensor)
        {
            Debug.LogError("Sensor " + sensorType + " : is not added, cannot active it");
            return;
        }
        sensor.Active = true;
    }

    public void ActivateAllSensors()
    {
        foreach (var s in Sensors)
            if (s is not null) s.Active = true;
    }

    public void DeactivateSensor(E_SensorType sensorType)
    {
        if (GetSensor(sensorType) is not { } sensor) return;
        sensor.Reset();
        sensor.Active = false;
    }

    public void DeactivateAllSensors()
    {
        foreach (var s in Sensors)
        {
            if (s is null) continue;
            s.Reset();
            s.Active = false;
        }
    }
}
