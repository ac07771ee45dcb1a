using System.Collections;

namespace GrooveSquad.Game.Data;

/// <summary>
/// Base of the saved records: a scene component listed in <see cref="DataManager.GameDatasList"/> that wraps one
/// plain record and stores it under <see cref="GetName"/>.
/// </summary>
public class GameData : Engine.Core.Component, IGameData
{
    /// <summary>Called once the record has been loaded or created.</summary>
    public virtual void Initiate() { }

    /// <summary>Builds the default record and saves it.</summary>
    public virtual void NewData() { }

    /// <summary>Migrates a loaded record of an older shape.</summary>
    public virtual void UpdateData() { }

    public virtual void Delete() { }

    public virtual void SaveData() { }

    public virtual void LoadData() { }

    public virtual bool HasData() => DataManager.Instance?.HasData(GetName()) ?? false;

    public virtual bool HasUpdateData() => false;

    public virtual IEnumerator ProcessData()
    {
        yield return null;
    }

    /// <summary>
    /// The storage key: the plain class name ("UserData"), so that stored records keep their key whatever
    /// namespace the class lives in.
    /// </summary>
    public virtual string GetName() => GetType().Name;
}
