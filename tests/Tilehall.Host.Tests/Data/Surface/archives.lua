-- Archives and digests: ZipUtility with the script callbacks, the zip library's entries, Crypto.

local data = Engine.Application.persistentDataPath

local function write(path, text)
  local f = assert(io.open(path, "wb")) f:write(text) f:close()
end

local function read(path)
  local f = io.open(path, "rb")
  if not f then return nil end
  local text = f:read("a") f:close()
  return text
end

test("Crypto: digests of a byte range and of a file", function()
  eq(Crypto.MD5ByStrLen("abc", 3), "900150983cd24fb0d6963f7d28e17f72", "MD5 of abc")
  eq(Crypto.MD5ByStrLen("abcdef", 3), "900150983cd24fb0d6963f7d28e17f72", "only the first count bytes")
  eq(Crypto.MD5ByStrLen("", 0), "d41d8cd98f00b204e9800998ecf8427e", "MD5 of nothing")
  write(data .. "/digest.txt", "abc")
  eq(Crypto.MD5File(data .. "/digest.txt"), "900150983cd24fb0d6963f7d28e17f72", "MD5 of a file")
end)

test("ZipUtility: packing with the Lua callbacks, unpacking with them, entries seen by scripts", function()
  Engine.Directory.CreateDirectory("pack/tree/sub")
  write(data .. "/pack/tree/a.txt", "alpha")
  write(data .. "/pack/tree/skip.txt", "left out")
  write(data .. "/pack/tree/sub/b.txt", "beta")
  write(data .. "/pack/top.txt", "top")
  local before, after, finished = {}, {}, nil
  local zipped = ZipUtility.ZipLuaCallback()
  zipped.OnPreZipCB = function(entry)
    before[#before + 1] = entry.Name .. (entry.IsDirectory and "/dir" or "")
    return entry.Name ~= "tree/skip.txt"
  end
  zipped.OnPostZipCB = function(entry) after[#after + 1] = entry.Name .. ":" .. entry.Size end
  zipped.OnFinishedCB = function(ok) finished = ok end
  local archive = data .. "/pack.zip"
  check(ZipUtility.ZipByLua({ data .. "/pack/tree", data .. "/pack/top.txt" }, archive, "", zipped), "packed")
  eq(finished, true, "OnFinishedCB")
  table.sort(after)
  eq(table.concat(after, ","), "top.txt:3,tree/:0,tree/a.txt:5,tree/sub/:0,tree/sub/b.txt:4", "entries written (the refused one left out)")
  check(#before == 6, "OnPreZipCB saw every entry: " .. table.concat(before, ","))

  local seen, unzipFinished = {}, nil
  local unzipped = ZipUtility.UnzipLuaCallback()
  unzipped.OnPreUnzipCB = function(entry) return entry.Name ~= "top.txt" end
  unzipped.OnPostUnzipCB = function(entry)
    seen[#seen + 1] = entry.Name .. (entry.IsFile and ":file" or ":dir") .. (entry.CompressedSize >= 0 and "" or "?")
  end
  unzipped.OnFinishedCB = function(ok) unzipFinished = ok end
  check(ZipUtility.UnzipFileByLua(archive, data .. "/out", "", unzipped), "unpacked")
  eq(unzipFinished, true, "OnFinishedCB of the unzip")
  eq(read(data .. "/out/tree/a.txt"), "alpha", "a file read back")
  eq(read(data .. "/out/tree/sub/b.txt"), "beta", "a nested file")
  eq(read(data .. "/out/top.txt"), nil, "the refused entry was not written")
  eq(read(data .. "/out/tree/skip.txt"), nil, "the entry left out of the archive")
  eq(table.concat(seen, ","), "tree/a.txt:file,tree/sub/b.txt:file", "OnPostUnzipCB after each file written")
  zipped.OnPreZipCB, zipped.OnPostZipCB, zipped.OnFinishedCB = nil, nil, nil
  unzipped.OnPreUnzipCB, unzipped.OnPostUnzipCB, unzipped.OnFinishedCB = nil, nil, nil
end)

test("ZipUtility: passwords, plain callbacks, archives in memory", function()
  write(data .. "/secret.txt", "hidden")
  local archive = data .. "/secret.zip"
  check(ZipUtility.Zip({ data .. "/secret.txt" }, archive, "pw", nil), "packed with a password")
  check(not ZipUtility.UnzipFile(archive, data .. "/wrong", "nope", nil), "a wrong password fails")
  check(ZipUtility.UnzipFile(archive, data .. "/right", "pw", nil), "the right one works")
  eq(read(data .. "/right/secret.txt"), "hidden", "decrypted")
  check(not ZipUtility.Zip({ data .. "/missing.txt" }, data .. "/none.zip", nil, nil), "a missing path fails")
  local bytes = read(archive)
  check(ZipUtility.UnzipFile(Engine.MemoryStream(bytes), data .. "/memory", "pw", nil), "unpacked from a memory stream")
  eq(read(data .. "/memory/secret.txt"), "hidden", "from memory")
  check(not ZipUtility.UnzipFileByLua(data .. "/missing.zip", data .. "/x", nil, nil), "a missing archive fails")
end)
