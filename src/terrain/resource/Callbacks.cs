/*
 * Declares the signatures through which loading code reports how a load ended, for one request or
 * a batch, plus the signal ResourceAssetManager raises when its last asset is gone.
 */
namespace ZK_Resource;

public delegate void CB_FileVersionLoad_Success();

public delegate void CB_FileVersionLoad_Failed();

public delegate void CB_FileIndexLoad_Success();

public delegate void CB_FileIndexLoad_Failed();

public delegate void CB_ResourceLoad_Success(ResourceAssetInfo assetInfo);

public delegate void CB_ResourceLoad_Failed(ResourceAssetInfo assetInfo);

public delegate void CB_ResourcesLoad_Success(ResourceAssetInfoList list);

public delegate void CB_ResourcesLoad_Failed(ResourceAssetInfoList list, string pathFailed);

public delegate void CB_AssetsAllDelete();
