#!/usr/bin/env python3
"""Prints the crashing thread of each .NET crash report given: the signal or exception and its frames."""
import json, sys

for path in sys.argv[1:]:
    try:
        payload = json.load(open(path))["payload"]
    except (OSError, ValueError, KeyError) as e:
        print(f"{path}: unreadable crash report ({e})")
        continue
    print(f"== {path}: {payload.get('process_name', '?')}")
    for t in payload.get("threads", []):
        if t.get("crashed") != "true" and t.get("crashed") is not True:
            continue
        if t.get("managed_exception_type"):
            print(f"   exception {t['managed_exception_type']}")
        for f in t.get("stack_frames", [])[:40]:
            name = f.get("method_name") or f.get("unmanaged_name") or f.get("native_address", "?")
            where = f.get("filename") or f.get("native_module") or ""
            print(f"   {name}  [{where}]")
