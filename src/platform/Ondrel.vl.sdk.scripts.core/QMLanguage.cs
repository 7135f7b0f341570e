/*
 * Numbers the languages for the native SDK, which receives the value itself (Korean goes out as
 * 8), so renumbering changes what it is told.
 */
namespace quillmoor;

public enum QMLanguage
{
    Arabic = 0,
    Dutch = 1,
    English = 2,
    French = 3,
    German = 4,
    Indonesian = 5,
    Italian = 6,
    Japanese = 7,
    Korean = 8,
    Norwegian = 9,
    Polish = 10,
    Portuguese = 11,
    Russian = 12,
    SimplifiedChinese = 13,
    Spanish = 14,
    Swedish = 15,
    Thai = 16,
    TraditionalChinese = 17,
    Turkish = 18,
}
