#!/usr/bin/env python3
"""Independent reference for the save-file format: Rijndael with a 32-byte block and key,
CBC with PKCS#7, key from PBKDF2-HMAC-SHA1 (1,000 rounds). Written from the cipher's
definition, checked against published 256-bit-block vectors, and used to compute the
known answers of the save-store tests. Prints them.

Usage: python3 SaveCipherReference.py [PASSWORD [JSON]]  (salt 00..1f, IV 40..5f)"""
import base64, hashlib, sys

def xtime(a):
    a <<= 1
    return (a ^ 0x11B) & 0xFF if a & 0x100 else a

def mul(a, b):
    r = 0
    while b:
        if b & 1: r ^= a
        a = xtime(a); b >>= 1
    return r

def build_sbox():
    inv = [0] * 256
    for x in range(1, 256):
        for y in range(1, 256):
            if mul(x, y) == 1: inv[x] = y; break
    sbox = []
    for x in range(256):
        b = inv[x]; s = b
        for i in range(1, 5):
            s ^= ((b << i) | (b >> (8 - i))) & 0xFF
        sbox.append(s ^ 0x63)
    return sbox

SBOX = build_sbox()
INV = [0] * 256
for i, v in enumerate(SBOX): INV[v] = i

NB = 8; NK = 8; NR = 14
SHIFTS = (0, 1, 3, 4)  # row offsets for an eight-column block

def expand(key):
    w = [list(key[4*i:4*i+4]) for i in range(NK)]
    rc = 1
    for i in range(NK, NB * (NR + 1)):
        t = list(w[i-1])
        if i % NK == 0:
            t = t[1:] + t[:1]
            t = [SBOX[b] for b in t]
            t[0] ^= rc; rc = xtime(rc)
        elif i % NK == 4:
            t = [SBOX[b] for b in t]
        w.append([a ^ b for a, b in zip(w[i-NK], t)])
    return [sum((w[r*NB + c] for c in range(NB)), []) for r in range(NR + 1)]

def add(state, rk): return [a ^ b for a, b in zip(state, rk)]

def shift(state, inverse=False):
    out = [0] * 32
    for c in range(NB):
        for r in range(4):
            src = (c + SHIFTS[r]) % NB if not inverse else (c - SHIFTS[r]) % NB
            out[4*c + r] = state[4*src + r]
    return out

def mix(state, m):
    out = []
    for c in range(NB):
        col = state[4*c:4*c+4]
        for r in range(4):
            out.append(mul(m[0], col[r]) ^ mul(m[1], col[(r+1) % 4]) ^ mul(m[2], col[(r+2) % 4]) ^ mul(m[3], col[(r+3) % 4]))
    return out

def encrypt_block(rks, block):
    s = add(list(block), rks[0])
    for rnd in range(1, NR + 1):
        s = [SBOX[b] for b in s]
        s = shift(s)
        if rnd != NR: s = mix(s, (2, 3, 1, 1))
        s = add(s, rks[rnd])
    return bytes(s)

def decrypt_block(rks, block):
    s = add(list(block), rks[NR])
    for rnd in range(NR - 1, -1, -1):
        s = shift(s, inverse=True)
        s = [INV[b] for b in s]
        s = add(s, rks[rnd])
        if rnd != 0: s = mix(s, (14, 11, 13, 9))
    return bytes(s)

def cbc_encrypt(key, iv, data):
    pad = 32 - len(data) % 32
    data = data + bytes([pad]) * pad
    rks = expand(key); prev = iv; out = b""
    for i in range(0, len(data), 32):
        prev = encrypt_block(rks, bytes(a ^ b for a, b in zip(data[i:i+32], prev)))
        out += prev
    return out

def save_file(password, salt, iv, json_text):
    key = hashlib.pbkdf2_hmac("sha1", password.encode("utf-8"), salt, 1000, 32)
    return base64.b64encode(salt + iv + cbc_encrypt(key, iv, json_text.encode("utf-8"))).decode("ascii")

if __name__ == "__main__":
    # Published 256-bit block, 256-bit key vector.
    k = bytes.fromhex("2b7e151628aed2a6abf7158809cf4f3c762e7160f38b4da56a784d9045190cfe")
    p = bytes.fromhex("3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8")
    c = encrypt_block(expand(k), p)
    assert c.hex() == "a49406115dfb30a40418aafa4869b7c6a886ff31602a7dd19c889dc64f7e4e7a", c.hex()
    assert decrypt_block(expand(k), c) == p
    seq = bytes(range(32))
    print("block key 00..1f pt 00..1f:", encrypt_block(expand(seq), seq).hex())
    salt = bytes(range(32)); iv = bytes(range(0x40, 0x60))
    # Defaults: the password and record of SaveStoreTests' whole-file known answer.
    text = sys.argv[2] if len(sys.argv) > 2 else '{"starCount":3,"openedTreasure":true,"showedTreasure":false}'
    pw = sys.argv[1] if len(sys.argv) > 1 else "test-password-19chr"
    print("pbkdf2 key:", hashlib.pbkdf2_hmac("sha1", pw.encode(), salt, 1000, 32).hex())
    print("file:", save_file(pw, salt, iv, text))
