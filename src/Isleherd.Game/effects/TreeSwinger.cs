using Isleherd.Engine;

/// <summary>
/// Sways every direct child of its object like a tree in the wind: each tree gets its own speed,
/// amplitude and heading, drawn once at start around the authored values.
/// </summary>
public sealed class TreeSwinger : Component, IUpdatable
{
    public float swingSpeedX, swingSpeedRandomnessX;
    public float swingSpeedY, swingSpeedRandomnessY;
    public float swingMaxAngleX, swingMaxAngleRandomnessX;
    public float swingMaxAngleY, swingMaxAngleRandomnessY;
    public float direction, directionRandomness;
    public bool enableYAxisSwinging;
    public List<SwingingTree> trees;

    public TreeSwinger() => trees = new List<SwingingTree>();

    protected override void Start()
    {
        foreach (var child in Transform.Children)
        {
            // Drawn in this order for every tree, so one seed gives one forest.
            var speedX = swingSpeedX + Spread(swingSpeedRandomnessX);
            var speedY = swingSpeedY + Spread(swingSpeedRandomnessY);
            var angleX = swingMaxAngleX + Spread(swingMaxAngleRandomnessX);
            var angleY = swingMaxAngleY + Spread(swingMaxAngleRandomnessY);
            var heading = direction + Spread(directionRandomness);
            trees.Add(new SwingingTree(child, speedX, speedY, angleX, angleY, heading));
        }
    }

    private float Spread(float spread) => Random.Range(-spread, spread);

    public void Update()
    {
        var t = Time.Time;
        foreach (var tree in trees)
        {
            var x = tree.maxAngleX * MathF.Sin(t * tree.speedX);
            var y = enableYAxisSwinging ? tree.maxAngleY * MathF.Sin(t * tree.speedY) : tree.direction;
            tree.tree.Rotation = MathUtil.FromEuler(x, y, 0f);
        }
    }
}

/// <summary>One swaying tree and the values drawn for it.</summary>
public sealed class SwingingTree
{
    public Transform tree;
    public float speedX, speedY, maxAngleX, maxAngleY, direction;

    public SwingingTree(Transform tree, float speedX, float speedY, float maxAngleX, float maxAngleY, float direction)
    {
        this.tree = tree;
        this.speedX = speedX;
        this.speedY = speedY;
        this.maxAngleX = maxAngleX;
        this.maxAngleY = maxAngleY;
        this.direction = direction;
    }
}
