using Isleherd.Engine;
using Isleherd.Game;

namespace ZelkGames;

public partial class CowController
{
    /// <summary>Level of the pool the shown model came from; 0 while the cow shows no pooled model.</summary>
    private int _modelLevel;

    /// <summary>Loads the saved record; true when there was one, otherwise the current record is saved as the cow's first.</summary>
    public bool SetDatas()
    {
        var saved = CowSaver.LoadData(this);
        if (saved == null)
        {
            CowSaver.SaveData(this);
            return false;
        }
        Mend(saved);
        cowData = saved;
        cowData.thisCowUsedOnceBefore = true;
        return true;
    }

    /// <summary>The highest level a cow reaches; it never leaves it.</summary>
    public static int MaxLevel => MilkingsToLevelUp.Length + 1;

    // A record can only hold these values if its file was tampered with or damaged; the cow goes on
    // from the nearest sound one, so that no pool, model or milk amount ever sees them.
    private void Mend(CowData data)
    {
        var level = Math.Clamp(data.level, 1, MaxLevel);
        var milkings = Math.Clamp(data.milkingNumber, 0, level < MaxLevel ? MilkingsToLeave(level) - 1 : int.MaxValue - 1);
        var rate = float.IsFinite(data.currentRate) ? Math.Clamp(data.currentRate, 0f, CowData.FullRate) : 0f;
        if (level == data.level && milkings == data.milkingNumber && rate.Equals(data.currentRate)) return;
        Log.Warning($"ZELK : {Name}'s record held level {data.level}, {data.milkingNumber} milkings, fill {data.currentRate}; mended to level {level}, {milkings} milkings, fill {rate}");
        data.level = level;
        data.milkingNumber = milkings;
        data.currentRate = rate;
    }

    /// <summary>Raises the cow one level: effects, the level-up panel, the save and the new model.</summary>
    public void UpgradeLevel()
    {
        Log.Info("Upgrade Level");
        GetComponent<CowParticleCC>()?.Run_Upgrade();
        cowData.level += 1;
        cowData.milkingNumber = 0;
        Sounds.At(Sounds.CowLevel, Transform.Position);
        Log.Info("Inek upgradelevel : " + cowData.level);

        var panel = CowPanel.instance;
        if (panel != null) panel.SetActivePanel(cowData.level);
        else _log.Warning("no panel", "ZELK : no cow level panel in the scene; level-ups are not announced");

        CowSaver.SaveData(this);
        SellectCowModel();
    }

    /// <summary>Swaps the shown model for the pooled model of the cow's level.</summary>
    public void SellectCowModel()
    {
        var pools = PoolManager.Instance;
        if (pools == null)
        {
            if (_log.First("no pools")) Log.Warning($"ZELK : no pools in the scene; {Name} keeps its model");
            return;
        }
        var level = cowData.level;
        // A model that came from a pool goes back to that very pool, so pools never mix levels;
        // after a level-up that is the pool of the level below.
        if (model != null)
        {
            if (_modelLevel > 0) pools.AddCow(_modelLevel, model);
            else model.SetActive(false);
            model = null;
            _modelLevel = 0;
        }

        var next = pools.GetCow(level);
        if (next == null) return;
        next.SetActive(true);
        var holder = cowModels.Count > 0 ? cowModels[0].Parent : Transform;
        next.Transform.SetParent(holder ?? Transform, false);
        if (level >= 0 && level < cowModels.Count)
        {
            var template = cowModels[level];
            next.Transform.LocalScale = template.LocalScale;
            next.Transform.LocalPosition = template.LocalPosition;
            next.Transform.LocalRotation = template.LocalRotation;
        }
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (_agent != null && level >= 0 && level < agentRadius.Count) _agent.Radius = agentRadius[level];
        model = next;
        _modelLevel = level;
    }
}
