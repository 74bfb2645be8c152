namespace PageLens.Tracking;

/// <summary>
/// The image tracker: owns datasets, and while started looks for the active datasets' enabled
/// targets in the camera picture.
/// </summary>
public sealed class ImageTracker
{
    private readonly TrackingSdk _sdk;
    private readonly List<DataSet> _dataSets = new();

    internal ImageTracker(TrackingSdk sdk) => _sdk = sdk;

    public bool IsActive { get; private set; }

    public IReadOnlyList<DataSet> DataSets => _dataSets;
    public IEnumerable<DataSet> ActiveDataSets => _dataSets.Where(d => d.IsActive);

    /// <summary>Starts recognition (and the camera when it is not running yet).</summary>
    public bool Start()
    {
        if (IsActive)
        {
            return true;
        }

        IsActive = true;
        _sdk.OnTrackerStarted();
        return true;
    }

    /// <summary>
    /// Stops recognition. Targets keep their last status and pose, so content stays where it was
    /// until recognition resumes and finds the page again or lets it go.
    /// </summary>
    public void Stop()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        _sdk.OnTrackerStopped();
    }

    public DataSet CreateDataSet()
    {
        var ds = new DataSet(_sdk);
        _dataSets.Add(ds);
        return ds;
    }

    /// <summary>
    /// Activates a loaded dataset. The first activation creates one scene object per target, in
    /// description order, named "New Game Object", each with an <see cref="ImageTargetBehaviour"/>.
    /// </summary>
    public bool ActivateDataSet(DataSet dataSet)
    {
        if (!_dataSets.Contains(dataSet))
        {
            return false;
        }

        if (!dataSet.IsLoaded)
        {
            _sdk.Log.Warning("cannot activate a dataset that did not load");
            return false;
        }
        if (dataSet.IsActive)
        {
            return true;
        }

        dataSet.IsActive = true;
        _sdk.OnDataSetActivated(dataSet);
        return true;
    }

    /// <summary>Deactivates a dataset: its targets stop being recognised and are reported lost.</summary>
    public bool DeactivateDataSet(DataSet dataSet)
    {
        if (!dataSet.IsActive)
        {
            return false;
        }

        dataSet.IsActive = false;
        _sdk.OnDataSetDeactivated(dataSet);
        return true;
    }

    /// <summary>Forgets a dataset (deactivating it first) and frees its recognition data.</summary>
    public bool DestroyDataSet(DataSet dataSet)
    {
        if (!_dataSets.Contains(dataSet))
        {
            return false;
        }

        if (dataSet.IsActive)
        {
            DeactivateDataSet(dataSet);
        }

        _dataSets.Remove(dataSet);
        _sdk.OnDataSetDestroyed(dataSet);
        return true;
    }
}
