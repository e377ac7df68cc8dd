// The game keeps its own state in statics (GameManager, SaveData, the controls and the bot): its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
