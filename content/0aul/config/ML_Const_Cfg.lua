return {
  DefineID2EN = {
    LANGUAGE_TYPE = { [1] = "cn", [2] = "tc", [3] = "en", [4] = "jp", [5] = "kr" },
  },
  -- Line spacing factors a language applies once to texts that carry no spacing of their own.
  LangDefaultSetting = {
    [3] = { TextLineSpacing = 1.1 },
  },
  MutLangConst = {
    Const = { LanguageType = 1 },
  },
}
